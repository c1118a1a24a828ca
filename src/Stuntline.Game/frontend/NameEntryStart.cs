using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The name field opens on the stored name each time the player's panel shows.</summary>
public sealed class NameEntryStart : Component
{
    public UIInputField? field;

    protected override void OnEnable() => field?.SetTextWithoutNotify(Engine.Prefs.GetString(PrefKeys.username));
}
