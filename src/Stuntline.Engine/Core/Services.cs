namespace Stuntline.Engine;

/// <summary>What the game needs of the device and the operating system.</summary>
public interface IDeviceServices
{
    /// <summary>System memory in MB.</summary>
    int SystemMemoryMB { get; }

    bool IsInternetReachable { get; }

    /// <summary>Opens an http or https link in the browser; anything else is refused.</summary>
    void OpenUrl(string url);

    void Quit();
}

public interface IClock
{
    /// <summary>Local date and time.</summary>
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}

public sealed class FixedClock : IClock
{
    public FixedClock(DateTime now) => Now = now;

    public DateTime Now { get; set; }
}

/// <summary>Device services for tests and headless runs: every answer is set by hand.</summary>
public sealed class FakeDeviceServices : IDeviceServices
{
    public int SystemMemoryMB { get; set; } = 4096;

    public bool IsInternetReachable { get; set; } = true;

    public List<string> OpenedUrls { get; } = new();

    public bool QuitRequested { get; private set; }

    public void OpenUrl(string url) => OpenedUrls.Add(url);

    public void Quit() => QuitRequested = true;
}
