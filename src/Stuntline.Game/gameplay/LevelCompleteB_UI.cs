using System.Collections;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Turns the arrival at the finish into progress: the unlock key, the gold reward, the counters and the next level.</summary>
public sealed class LevelCompleteB_UI : Component
{
    /// <summary>
    /// A request rather than a lasting state: Update consumes it and lowers it again, and Start
    /// drops a value left over from an earlier ride in the same engine.
    /// </summary>
    public static bool levelComplete { get => GameContext.Statics<Statics>().levelComplete; set => GameContext.Statics<Statics>().levelComplete = value; }

    private bool once;
    private bool retrying;
    public UIText? Totalreward;
    public UIText? Levelreward;
    public UIText? Coinreward;

    private PrefsStore Prefs => Engine.Prefs;

    protected override void Start()
    {
        Engine.Audio().ListenerPaused = false;
        levelComplete = false;
    }

    protected override void Update()
    {
        if (levelComplete)
        {
            if (!once && Editor.UserLevelRide.Of(Engine) != null)
            {
                // A level of one's own opens no level and pays nothing: it would be a gold mine of one's own making.
                once = true;
            }

            if (!once)
            {
                // The run's record, the unlock and the gold commit together: a process killed here leaves all or none.
                using (Prefs.Batch())
                {
                    RunRecorder.Of(Engine)?.CommitFinish();
                    LevelCompleteScreen();
                    RewardManager();
                }

                once = true;
            }

            levelComplete = false;
        }
    }

    private void LevelCompleteScreen()
    {
        var choice = RideSetup.Stored(Prefs);
        if (PrefKeys.CompletionKeys(choice.ModeIndex) is not { } keys)
        {
            return;
        }

        int n = choice.LevelNumber;
        if (n >= 0 && n < keys.Length)
        {
            Prefs.SetInt(keys[n], 1);
        }
    }

    private void RewardManager()
    {
        var choice = RideSetup.Stored(Prefs);
        if (!choice.HasMode || Economy.LevelRewardAt(choice.Spawner) is not { } row)
        {
            return;
        }

        if (Levelreward != null)
        {
            Levelreward.Text = Economy.Plain(row.Level);
        }

        if (Coinreward != null)
        {
            Coinreward.Text = Economy.Plain(row.Coin);
        }

        if (Totalreward != null)
        {
            Totalreward.Text = Economy.Plain(row.Total);
        }

        Wallet.Of(Engine).Add(Currency.Gold, row.Total);
    }

    public void NextLevelButton()
    {
        AudioManager.InstanceAudio?.PlayClip(AudioManager.InstanceAudio.yesClip);
        StartCoroutine(CheckCompleteStatus(goHome: false));
    }

    public void HomeLevelButton()
    {
        AudioManager.InstanceAudio?.PlayClip(AudioManager.InstanceAudio.backClip);
        StartCoroutine(CheckCompleteStatus(goHome: true));
    }

    /// <summary>
    /// RETRY on the results (and R there): the same level again at once. The finish has paid and unlocked
    /// already; the level is not advanced and the completion counters wait for a NEXT LEVEL or HOME.
    /// </summary>
    public void RetryLevelButton()
    {
        if (retrying)
        {
            return;
        }

        retrying = true;
        AudioManager.InstanceAudio?.PlayClip(AudioManager.InstanceAudio.yesClip);
        Motorcycle_Controller.score = 0;
        LoadLEVEL();
    }

    public void checkCurrentLevelMode1() => RideSetup.AdvanceLevel(Prefs, 0);

    public void checkCurrentLevelMode2() => RideSetup.AdvanceLevel(Prefs, 1);

    public void checkCurrentLevelMode3() => RideSetup.AdvanceLevel(Prefs, 2);

    /// <summary>
    /// Reloads the scene already running. The level changes because LevelManager reads the advanced
    /// spawner when the scene wakes.
    /// </summary>
    public void LoadLEVEL() => Engine.LoadScene(Engine.ActiveSceneIndex);

    public void GoinHome() => Engine.LoadScene(SceneIndex.Menu);

    /// <summary>Next level and home share the sequence; only the last step differs.</summary>
    private IEnumerator CheckCompleteStatus(bool goHome)
    {
        yield return new WaitForSeconds(0.1f);
        using (Prefs.Batch())
        {
            Prefs.SetInt(PrefKeys.LevelNumber, Prefs.GetInt(PrefKeys.LevelNumber) + 1);
            Prefs.SetInt(PrefKeys.playerlevels, Prefs.GetInt(PrefKeys.playerlevels) + 1);
            int lvl = Prefs.GetInt(PrefKeys.playerlvl);
            if (lvl <= 100)
            {
                Prefs.SetInt(PrefKeys.playerlvl, lvl + 1);
            }

            switch (RideSetup.Stored(Prefs).ModeIndex)
            {
                case 0:
                    checkCurrentLevelMode1();
                    break;
                case 1:
                    checkCurrentLevelMode2();
                    break;
                case 2:
                    checkCurrentLevelMode3();
                    break;
            }
        }

        if (goHome)
        {
            GoinHome();
        }
        else
        {
            LoadLEVEL();
        }
    }

    /// <summary>The values behind the static members, one set per engine.</summary>
    private sealed class Statics
    {
        public bool levelComplete;
    }
}
