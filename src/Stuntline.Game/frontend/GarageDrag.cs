using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The garage's drag surface: hands pointer drags on to the orbit camera.</summary>
public sealed class GarageDrag : Component
{
    public bool isPressing;

    protected override void Awake()
    {
        var events = GetComponent<UIPointerEvents>() ?? AddComponent<UIPointerEvents>();

        // A drag that slides over a button keeps turning the camera.
        events.ReleaseOnExit = false;
        events.OnDrag.AddListener(OnDrag);
        events.OnEndDrag.AddListener(OnEndDrag);
    }

    public void OnDrag(PointerEventData data)
    {
        isPressing = true;
        GarageOrbitCamera.Instance?.OnDrag(data);
    }

    public void OnEndDrag(PointerEventData data)
    {
        _ = data;
        isPressing = false;
    }

    protected override void OnDisable() => isPressing = false;
}
