namespace Stuntline.Game;

/// <summary>
/// The menu's outbound links. An empty link is not offered: its button stays hidden. A link that is
/// set opens in the browser through the device's http/https-only opener.
/// </summary>
public static class MenuLinks
{
    public const string PrivacyPolicy = "";
    public const string DeveloperPage = "";
    public const string GamePage = "";
    public const string Promotion1 = "";
    public const string Promotion2 = "";
    public const string Promotion3 = "";
}
