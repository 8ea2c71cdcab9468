using System.Collections;
using Korvane.Platform;

namespace Korvane.Blocks.UI;

/// <summary>
/// The screen after a finished model: the orbiting preview, the interstitial's turn 2 s into it,
/// then the panel with the camera controls and the control tutorial, one step at a time. Home
/// leads back to the list, through the one-time rate prompt after the first completed level.
/// </summary>
public class VictoryDialog : BlockDialog<VictoryDialog>
{
    public const float PreviewSeconds = 2f;
    public const float AfterAdSeconds = 1f;

    public GameObject? Panel;
    /// <summary>The hint of each tutorial step.</summary>
    public GameObject[] Tutorials = [];
    /// <summary>The control each step introduces; at least one per step.</summary>
    public CompletedEventGO[] Controls = [];

    private bool _reportedMissingControl;

    public override void Show()
    {
        base.Show();
        Panel?.SetActive(false);
        StartRoutine(ShowButtonRoutine());
    }

    public override void Hide() => base.Hide();

    private IEnumerator ShowButtonRoutine()
    {
        BlockWorld.Instance?.PreviewOn();
        yield return Wait.RealSeconds(PreviewSeconds);
        var data = ProfileAPI.Data;
        if (data.CompletedLevels >= 2 && ConfigAPI.Data.RemoteConfig.AdBeforeComplete)
        {
            if (AdsManager.Instance?.ShowInterstitial() == true)
            {
                AnalyticsManager.VideoAdsWatched(AdType.Interstitial, AdPlacementType.AfterPlay, true);
                data.AdInterstitial = MathUtils.AddSaturated(data.AdInterstitial, 1);
            }
            yield return Wait.RealSeconds(AfterAdSeconds);
        }
        Panel?.SetActive(true);
        Setup();
    }

    /// <summary>Shows the current step's hint and listens to its control; the controls of every step reached stay available.</summary>
    public void Setup()
    {
        int t = ProfileAPI.Data.Tutorial;
        for (int i = 0; i < Tutorials.Length; i++)
        {
            Tutorials[i]?.SetActive(i == t);
            var control = ControlOf(i);
            if (control is null) continue;
            if (i == t)
            {
                control.CompletedEvent -= CompletedHandler;
                control.CompletedEvent += CompletedHandler;
            }
            control.GameObject.SetActive(i <= t);
        }
        // Controls past the last step (there may be more controls than steps) follow the same rule.
        for (int i = Tutorials.Length; i < Controls.Length; i++) Controls[i]?.GameObject.SetActive(i <= t);
    }

    /// <summary>
    /// The control of step i. A step without one is a content fault: it is reported once and the
    /// step is shown without a control, so the screen still leads home.
    /// </summary>
    private CompletedEventGO? ControlOf(int i)
    {
        if (i < Controls.Length && Controls[i] is { } c) return c;
        if (!_reportedMissingControl)
        {
            _reportedMissingControl = true;
            Log.Error($"victory screen: tutorial step {i} has no control ({Tutorials.Length} steps, {Controls.Length} controls)");
        }
        return null;
    }

    public void CompletedHandler()
    {
        var data = ProfileAPI.Data;
        if (ControlOf(data.Tutorial) is { } control) control.CompletedEvent -= CompletedHandler;
        data.Tutorial++;
        Setup();
    }

    public void OnHome()
    {
        var data = ProfileAPI.Data;
        if (data.CompletedLevels == 1 && !data.Rated && RateDialog.Instance is { } rate)
        {
            data.Rated = true;
            Hide();
            rate.Show(RateCallback);
            return;
        }
        LoadMainMenu();
    }

    public void RateCallback() => LoadMainMenu();

    /// <summary>The way home, with the interstitial where the victory routine had none; counted on every attempt.</summary>
    public void LoadMainMenu()
    {
        var data = ProfileAPI.Data;
        if (data.CompletedLevels == 1 || (data.CompletedLevels >= 2 && !ConfigAPI.Data.RemoteConfig.AdBeforeComplete))
        {
            AdsManager.Instance?.ShowInterstitial();
            data.AdInterstitial = MathUtils.AddSaturated(data.AdInterstitial, 1);
        }
        BlockWorld.Instance?.LoadMainMenu();
    }
}
