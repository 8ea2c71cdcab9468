namespace Korvane.Platform.Services;

/// <summary>Opens the store page through the desktop's URL opener (logged when there is none).</summary>
public sealed class LocalStorePage : IStorePage
{
    public string BaseUrl { get; set; } = "https://store.korvane.example/app/";
    public string? LastUrl { get; private set; }

    public void Open(string appId)
    {
        // Only a plain identifier reaches the URL, so nothing from outside can shape the command.
        if (string.IsNullOrEmpty(appId) || !appId.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
        {
            Log.Warning($"store page: '{appId}' is not an app identifier");
            return;
        }
        LastUrl = BaseUrl + appId;
        Application.OpenUrl(LastUrl);
    }
}

/// <summary>Haptics offline: impulses are counted and logged.</summary>
public sealed class LocalHaptics : IHaptics
{
    public bool Enabled { get; set; } = true;
    public int LightCount { get; private set; }
    public int MediumCount { get; private set; }

    public void Light()
    {
        if (!Enabled) return;
        LightCount++;
        Log.Info("haptic: light");
    }

    public void Medium()
    {
        if (!Enabled) return;
        MediumCount++;
        Log.Info("haptic: medium");
    }
}

public sealed class LocalConnectivity : IConnectivity
{
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
}
