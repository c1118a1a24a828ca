/*
 * Tests the store panel and the dialogs round it: the exchange of diamonds for gold, the reward
 * videos, the shortage dialogs, the offline notice and the links. Balances are seeded in the
 * preference store before the menu loads, and the tests compare the store, the labels and the
 * recorded sounds after a click. Where no button can be clicked, the controller method is called
 * directly. Timed behaviour is measured in game time and not by the clock.
 */
using Stuntline.Engine;

namespace Stuntline.Game.Tests;

public sealed class MenuStoreTests
{
    private const string Store = MenuHarness.Panels + "RewardedAdsPanel/";

    /// <summary>
    /// The price is 50 diamonds for 500 gold. The first row has exactly the price and ends on zero,
    /// so the comparison must let equality through. The second shows that one click buys once: 120
    /// - 50 = 70, with a second purchase still affordable.
    /// </summary>
    [Theory]
    [InlineData(50, 0, 1500)]
    [InlineData(120, 70, 1500)]
    public void Fifty_diamonds_buy_five_hundred_gold(int diamonds, int left, int gold)
    {
        using var m = new MenuHarness(prefs: p =>
        {
            p.SetInt(PrefKeys.diamonds, diamonds);
            p.SetInt(PrefKeys.golds, 1000);
        });
        m.Click("Canvas/Frame/Tabs/Tab5");
        m.Click(Store + "Exchange/Buy");
        Assert.Equal(left, m.Prefs.GetInt(PrefKeys.diamonds));
        Assert.Equal(gold, m.Prefs.GetInt(PrefKeys.golds));
        Assert.Equal(1, m.Plays("coin"));
        Assert.Equal(gold.ToString(System.Globalization.CultureInfo.InvariantCulture), m.Menu.Goldtext!.Text);
        Assert.False(m.Active("Canvas/ResourceError"));
    }

    [Fact]
    public void The_store_videos_pay_gold_and_diamonds_and_bring_the_store_back()
    {
        using var m = new MenuHarness(prefs: p => p.SetInt(PrefKeys.golds, 100), ads: new ScriptedAdServices().ToServices());
        m.Click("Canvas/Frame/Tabs/Tab5");
        m.Click(Store + "FreeGold/Buy");
        // The reward arrives some ticks after the click, not within it.
        m.Game.Tick(3);
        // The gold video pays 200: 100 + 200 = 300.
        Assert.Equal(300, m.Prefs.GetInt(PrefKeys.golds));
        Assert.Equal("300", m.Menu.Goldtext!.Text);

        m.Game.Run(2.5f);
        m.Click(Store + "FreeDiamonds/Buy");
        m.Game.Tick(3);
        Assert.Equal(50, m.Prefs.GetInt(PrefKeys.diamonds));
        // The diamond video pays 50 diamonds and must leave the gold as it was.
        Assert.Equal(300, m.Prefs.GetInt(PrefKeys.golds));
        Assert.Equal("RewardedAdsPanel", m.ShownPanel());
        Assert.Equal(1, m.Plays("coin"));

        // The diamonds buy gold at once.
        m.Click(Store + "Exchange/Buy");
        // The 50 diamonds just earned cover the price exactly, so the gold goes from 300 to 800.
        Assert.Equal((0, 800), (m.Prefs.GetInt(PrefKeys.diamonds), m.Prefs.GetInt(PrefKeys.golds)));
    }

    [Fact]
    public void Without_an_ad_manager_the_free_gold_is_ignored()
    {
        using var m = new MenuHarness(prefs: p => p.SetInt(PrefKeys.golds, 100));
        foreach (var manager in m.Engine.FindObjectsOfType<AdManager>())
        {
            m.Engine.Destroy(manager.GameObject);
        }

        // The tick lets the destruction take effect, after which Instance reads as null.
        m.Game.Tick();
        Assert.Null(AdManager.Instance);
        m.Click("Canvas/Frame/Tabs/Tab5");
        m.Click(Store + "FreeGold/Buy");
        m.Click(Store + "FreeDiamonds/Buy");
        m.Game.Run(1f);
        Assert.Equal((100, 0), (m.Prefs.GetInt(PrefKeys.golds), m.Prefs.GetInt(PrefKeys.diamonds)));
        // A missing ad manager is not treated as being offline: the press does nothing and no
        // notice appears.
        Assert.False(m.Active("Canvas/NoInternet"));
    }

    [Fact]
    public void The_exchange_commits_its_diamonds_and_gold_together()
    {
        var dir = Directory.CreateTempSubdirectory("stuntline-exchange-");
        try
        {
            using var m = new MenuHarness();
            var file = PrefsStore.Open(Path.Combine(dir.FullName, "prefs.db"), m.Game.Log);
            file.SetInt(PrefKeys.diamonds, 60);
            file.SetInt(PrefKeys.golds, 10);
            // The engine is switched to a store backed by a file, whose commits can be counted;
            // the checks below read that store directly.
            m.Engine.Prefs = file;
            // Seeding the balances may have committed already, so the count starts after it.
            int before = file.Commits;
            m.Click("Canvas/Frame/Tabs/Tab5");
            m.Click(Store + "Exchange/Buy");
            // One commit for both values means a crash cannot take the diamonds without giving the
            // gold. The sums are 60 - 50 = 10 and 10 + 500 = 510.
            Assert.Equal((before + 1, 10, 510), (file.Commits, file.GetInt(PrefKeys.diamonds), file.GetInt(PrefKeys.golds)));
            // The store is closed before the folder is deleted, since an open file can block the
            // deletion on some systems.
            file.Dispose();
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Forty_nine_diamonds_show_the_diamond_dialog_and_change_nothing()
    {
        using var m = new MenuHarness(prefs: p =>
        {
            // One diamond short of the price, the largest balance that must be refused.
            p.SetInt(PrefKeys.diamonds, 49);
            p.SetInt(PrefKeys.golds, 1000);
        });
        m.Click("Canvas/Frame/Tabs/Tab5");
        m.Click(Store + "Exchange/Buy");
        Assert.Equal(49, m.Prefs.GetInt(PrefKeys.diamonds));
        Assert.Equal(1000, m.Prefs.GetInt(PrefKeys.golds));
        Assert.True(m.Active("Canvas/ResourceError"));
        Assert.Equal("you need more Diamond!", m.Menu.resourcesText!.Text);
        Assert.Equal(1, m.Plays("error"));
        // Gold and diamond shortages share one dialog, so the parts for gold must be off while
        // those for diamonds are on.
        Assert.Equal(
            [false, false, false, true, true],
            new[] { "GoldImage", "CancelGold", "GetNow", "CancelDiamond", "VideoAd" }.Select(n => m.Active("Canvas/ResourceError/Dialog/" + n)));

        m.Click("Canvas/ResourceError/Dialog/CancelDiamond");
        Assert.False(m.Active("Canvas/ResourceError"));
        Assert.Equal(1, m.Plays("cancelpanel"));
    }

    [Fact]
    public void The_gold_dialog_offers_the_store()
    {
        using var m = new MenuHarness();
        m.Click("Canvas/Frame/Tabs/Tab2");
        // The gold shortage is raised by a direct call, from the garage, so that GetNow has to
        // change the panel to reach the store.
        m.Menu.showerrorGold();
        m.Game.Tick();
        Assert.Equal("you need more gold!", m.Menu.resourcesText!.Text);
        Assert.True(m.Active("Canvas/ResourceError/Dialog/GetNow"));
        Assert.False(m.Active("Canvas/ResourceError/Dialog/VideoAd"));
        m.Click("Canvas/ResourceError/Dialog/GetNow");
        Assert.False(m.Active("Canvas/ResourceError"));
        Assert.Equal("RewardedAdsPanel", m.ShownPanel());
        Assert.Equal(1, m.Plays("videopanel"));
    }

    [Fact]
    public void The_store_button_while_the_store_is_open_plays_nothing()
    {
        using var m = new MenuHarness();
        m.Click("Canvas/Frame/TopBar/StoreButton");
        Assert.Equal("RewardedAdsPanel", m.ShownPanel());
        Assert.Equal(1, m.Plays("videopanel"));
        m.Click("Canvas/Frame/TopBar/StoreButton");
        // The count stays at 1 because the second press finds the store already showing.
        Assert.Equal(1, m.Plays("videopanel"));
        Assert.Equal("RewardedAdsPanel", m.ShownPanel());
    }

    [Fact]
    public void Offline_the_notice_shows_for_three_seconds_and_each_start_ends_on_its_own_time()
    {
        using var m = new MenuHarness(online: false);
        m.Click("Canvas/Frame/Tabs/Tab5");
        double t0 = m.Game.GameTime;
        m.Click(Store + "FreeGold/Buy");
        Assert.True(m.Active("Canvas/NoInternet"));
        m.Game.RunUntil(() => m.Game.GameTime >= t0 + 1.5, 5, "1.5 s");
        // This second start, at 1.5 s, has its own end at 4.5 s. It neither restarts nor cancels
        // the first one.
        m.Menu.showerrorInterent();
        m.Game.RunUntil(() => m.Game.GameTime >= t0 + 2.9, 5, "2.9 s");
        Assert.True(m.Active("Canvas/NoInternet"));
        m.Game.RunUntil(() => !m.Active("Canvas/NoInternet"), 5, "the first notice to end");
        // The first sequence hides the notice at 3.0 s although the second is still running. The
        // range allows 0.05 s either way for the length of a tick.
        Assert.InRange(m.Game.GameTime - t0, 2.95, 3.05);

        // A third start: the second sequence still hides the notice at its own end, 4.5 s.
        m.Game.RunUntil(() => m.Game.GameTime >= t0 + 3.5, 5, "3.5 s");
        // Started at 3.5 s, this one would run to 6.5 s, but the second sequence hides the notice
        // at 4.5 s.
        m.Menu.showerrorInterent();
        m.Game.Tick();
        Assert.True(m.Active("Canvas/NoInternet"));
        m.Game.RunUntil(() => !m.Active("Canvas/NoInternet"), 5, "the second notice to end");
        Assert.InRange(m.Game.GameTime - t0, 4.45, 4.55);
        Assert.Equal(0, m.Prefs.GetInt(PrefKeys.golds));
    }

    [Fact]
    public void The_gold_label_follows_a_write_made_elsewhere_within_one_frame()
    {
        using var m = new MenuHarness();
        m.Prefs.SetInt(PrefKeys.golds, 4321);
        m.Prefs.SetInt(PrefKeys.diamonds, 77);
        m.Prefs.SetInt(PrefKeys.playerlvl, 12);
        // The values are written straight to the store with no call to the menu, so the labels
        // must be refreshed from the store within this tick.
        m.Game.Tick();
        Assert.Equal("4321", m.Menu.Goldtext!.Text);
        Assert.Equal("12", m.Menu.PlayerlvlText!.Text);
        Assert.Equal("77", m.Game.Object("Canvas/Frame/TopBar/Diamonds/Diamondtext").GetComponent<UIText>()!.Text);
    }

    [Fact]
    public void Empty_links_have_no_buttons_and_a_link_press_offline_shows_the_notice()
    {
        using var m = new MenuHarness(online: false);
        foreach (var path in new[] { "RewardedAdsPanel/Promotions/Ad_1", "RewardedAdsPanel/Promotions/Ad_2", "RewardedAdsPanel/Promotions/Ad_3", "SettingsPanel/Links/Privacy", "SettingsPanel/Links/MoreGame", "SettingsPanel/Links/RateUs" })
        {
            Assert.False(m.Game.Object(MenuHarness.Panels + path).ActiveSelf, path);
        }

        // The button is hidden, so the method is called directly. Offline it must show the notice
        // and open no address.
        m.Menu.Privacy();
        m.Game.Tick();
        Assert.True(m.Active("Canvas/NoInternet"));
        Assert.Empty(m.Game.Device.OpenedUrls);
    }
}
