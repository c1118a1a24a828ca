using Stuntline.Engine;

namespace Stuntline.Game.Tests;

/// <summary>The real menu scene headless, driven by clicks on its object paths.</summary>
public sealed class MenuHarness : IDisposable
{
    public const string Panels = "Canvas/Frame/Panels/";

    public MenuHarness(bool online = true, Action<PrefsStore>? prefs = null, AdServices? ads = null)
    {
        Game = new GameHarness(online: online, prefs: prefs, ads: ads == null ? null : _ => ads);
        Game.Load(SceneIndex.Menu);
        Game.Tick(ads != null ? 10 : 1);
    }

    public GameHarness Game { get; }

    public GameEngine Engine => Game.Engine;

    public PrefsStore Prefs => Game.Prefs;

    public MenuController Menu => MenuController.Instance!;

    public LevelLocker_UI Locker => LevelLocker_UI.Instance!;

    public UiSystem Ui => Engine.Ui();

    /// <summary>Clicks a button by its path and runs the tick after it; fails when the click is refused.</summary>
    public void Click(string path)
    {
        Assert.True(Ui.Click(path), "could not click " + path + ": " + string.Join(" | ", Game.Log.Entries.Select(e => e.Text).TakeLast(1)));
        Game.Tick();
    }

    public void Nav(params UINavigation[] commands)
    {
        foreach (var c in commands)
        {
            Ui.Navigate(c);
        }

        Game.Tick();
    }

    public bool Active(string path) => Game.Object(path).ActiveInHierarchy;

    /// <summary>The one main panel on show, by object name.</summary>
    public string ShownPanel()
    {
        var shown = Game.Object("Canvas/Frame/Panels").Transform.Children.Select(c => c.GameObject).Where(o => o.ActiveSelf).Select(o => o.Name).ToList();
        Assert.Single(shown);
        return shown[0];
    }

    /// <summary>The lit tab (white image, black caption), checking that the other five are black with white captions.</summary>
    public int LitTab()
    {
        int lit = -1;
        for (int i = 0; i < 6; i++)
        {
            var image = Menu.btn[i]!.GetComponent<UIImage>()!.Color;
            var caption = Menu.btnTxt[i]!.GetComponent<UIText>()!.Color;
            if (image == new Color(1, 1, 1, 1))
            {
                Assert.Equal(new Color(0, 0, 0, 1), caption);
                Assert.Equal(-1, lit);
                lit = i;
            }
            else
            {
                Assert.Equal(new Color(0, 0, 0, 1), image);
                Assert.Equal(new Color(1, 1, 1, 1), caption);
            }
        }

        return lit;
    }

    public int Plays(string clip) =>
        Engine.Audio().Recorder.Events.Count(e => e.Clip == clip && e.Kind is AudioEventKind.PlayOneShot or AudioEventKind.Play);

    public void Dispose() => Game.Dispose();
}
