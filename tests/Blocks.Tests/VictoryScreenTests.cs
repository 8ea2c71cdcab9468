/*
 * Plays the block game headless and checks what follows a win: when an interstitial runs, when the
 * rating prompt appears, how the tutorial moves on and how wheel and touch act on the preview
 * camera. Each test opens a fixture with Screens.Started; those that need the victory panel win a
 * level through Screens.WinCodeModel and step frames until it is active, because it comes up only
 * after a delay. Dialogs, the profile and the ad and analytics recorders are reached through
 * statics, so the fixture must exist first. The rating prompt and the no-video notice are also
 * driven directly, without a win.
 */
using System.Text.Json;
using Korvane.Blocks.UI;
using Korvane.Platform;
using Korvane.Platform.Services;

namespace Korvane.Blocks.Tests;

public class VictoryScreenTests
{
    /// <summary>
    /// Filters on the placement as well as the name, so an ad reported from another place cannot
    /// satisfy a check on the routine's own.
    /// </summary>
    private static int Watches(string placement) =>
        Screens.Analytics.Events.Count(e => e.Name == "video_ads_watch" && e["placement"] == placement);

    /// <summary>
    /// Exactly one ad column is true in each row: the ad moves between the routine and the way home
    /// but is neither doubled nor dropped. The routine takes it only with AdBeforeComplete on and
    /// at least two completed levels, so 2 with true shows it in the preview, while 1 with true and
    /// 7 with false leave it for OnHome. The prompt is expected only at the first completed level
    /// of an unrated profile.
    /// </summary>
    public static TheoryData<int, bool, bool, bool, bool, bool> Pacing => new()
    {
        // completed after the win, AdBeforeComplete, rated before; ad in the routine, rate prompt, ad on the way home
        { 1, true, false, false, true, true },
        { 1, false, false, false, true, true },
        { 1, true, true, false, false, true },
        { 2, true, false, true, false, false },
        { 5, true, true, true, false, false },
        { 2, false, false, false, false, true },
        { 7, false, true, false, false, true },
    };

    [Theory]
    [MemberData(nameof(Pacing))]
    public void The_interstitial_comes_in_the_preview_or_on_the_way_home_as_the_completed_levels_and_settings_say(
        int completedAfter, bool adBeforeComplete, bool rated, bool inRoutine, bool prompt, bool onWayHome)
    {
        using var f = Screens.Started();
        ConfigAPI.Data.RemoteConfig.AdBeforeComplete = adBeforeComplete;
        var data = ProfileAPI.Data;
        data.Rated = rated;
        // The win itself adds one, so the profile starts one short of the count the row names.
        data.CompletedLevels = completedAfter - 1;
        Screens.WinCodeModel(f, 3);
        Assert.Equal(completedAfter, data.CompletedLevels);
        var victory = VictoryDialog.Instance!;
        // Pins the lower bound of the delay: at 1.9 seconds neither the panel nor an ad may have
        // appeared.
        f.Host.StepSeconds(1.9f);
        Assert.False(victory.Panel!.ActiveSelf);
        Assert.Null(Screens.Ads.Current);
        Assert.True(f.Host.StepUntil(() => victory.Panel.ActiveSelf, 300));
        Assert.Equal(inRoutine ? 1 : 0, Watches("after_play"));
        Assert.Equal(inRoutine ? 1 : 0, data.AdInterstitial);
        // The routine's ad has to be gone before OnHome, or the later check on Ads.Current could
        // mistake it for one shown on the way home.
        Assert.True(f.Host.StepUntil(() => Screens.Ads.Current is null, 120));

        victory.OnHome();
        var rate = RateDialog.Instance!;
        Assert.Equal(prompt, rate.IsVisible);
        // Showing the prompt is enough to mark the profile as rated; no star has been pressed
        // here. In the row with 2 completed levels and no prompt, the flag stays false.
        Assert.Equal(prompt || rated, data.Rated);
        if (prompt)
        {
            // The prompt holds up the way home: the victory screen is hidden, but the ad counter
            // does not move until OnClose lets the rest run.
            Assert.False(victory.IsVisible);
            Assert.Equal(inRoutine ? 1 : 0, data.AdInterstitial);
            rate.OnClose();
        }
        Assert.Equal((inRoutine ? 1 : 0) + (onWayHome ? 1 : 0), data.AdInterstitial);
        Assert.Equal(onWayHome, Screens.Ads.Current is not null);
        // The way home sends no event of its own.
        Assert.Equal(inRoutine ? 1 : 0, Screens.Analytics.Events.Count(e => e.Name == "video_ads_watch"));
        Assert.True(f.Host.StepUntil(() => SelectLevelDialog.Instance!.IsVisible, 300));
    }

    [Fact]
    public void An_interstitial_that_is_not_ready_on_the_way_home_is_still_counted_and_the_list_comes_back()
    {
        using var f = Screens.Started(LocalAdMode.NoFill);
        Screens.WinCodeModel(f, 0);
        var victory = VictoryDialog.Instance!;
        Assert.True(f.Host.StepUntil(() => victory.Panel!.ActiveSelf, 300));
        // Marked as rated so that OnHome goes straight to the ad; otherwise this first win would
        // bring up the prompt instead.
        ProfileAPI.Data.Rated = true;
        victory.OnHome();
        // The counter follows the attempt, not a shown ad, so it reaches 1 even under NoFill.
        Assert.Equal(1, ProfileAPI.Data.AdInterstitial);
        Assert.True(f.Host.StepUntil(() => SelectLevelDialog.Instance!.IsVisible, 300));
    }

    /// <summary>
    /// Reads each object's own flag and copies the result at once, so a later change to the objects
    /// does not alter an array already taken.
    /// </summary>
    private static bool[] Active(IEnumerable<GameObject> objects) => objects.Select(o => o.ActiveSelf).ToArray();

    [Fact]
    public void Each_use_of_the_current_steps_control_advances_the_tutorial_one_step_and_keeps_earlier_controls()
    {
        using var f = Screens.Started();
        Screens.WinCodeModel(f, 0);
        var victory = VictoryDialog.Instance!;
        Assert.True(f.Host.StepUntil(() => victory.Panel!.ActiveSelf, 300));
        int steps = victory.Tutorials.Length;
        // The checks below index step 1 and control 1, so a tutorial of one step could not be
        // tested this way.
        Assert.True(steps >= 2);
        // Hints are exclusive while controls accumulate: at step 0 both lists start with one true,
        // but at step 1 the hints read false, true and the controls true, true.
        Assert.Equal(new[] { true }.Concat(Enumerable.Repeat(false, steps - 1)), Active(victory.Tutorials));
        Assert.Equal(new[] { true }.Concat(Enumerable.Repeat(false, victory.Controls.Length - 1)), Active(victory.Controls.Select(c => c.GameObject)));

        victory.Controls[0].CompletedEvent!.Invoke();
        Assert.Equal(1, ProfileAPI.Data.Tutorial);
        Assert.Equal(new[] { false, true }, Active(victory.Tutorials).Take(2));
        Assert.Equal(new[] { true, true }, Active(victory.Controls.Select(c => c.GameObject)).Take(2));
        // Control 0 no longer advances the tutorial; the new step's control does, once per use.
        victory.Controls[0].CompletedEvent?.Invoke();
        Assert.Equal(1, ProfileAPI.Data.Tutorial);
        // Setup runs twice more to show that it does not stack handlers on the control. With a
        // handler left over from each call, the single Invoke below would advance the tutorial
        // more than once and miss the expected 2.
        victory.Setup();
        victory.Setup();
        victory.Controls[1].CompletedEvent!.Invoke();
        Assert.Equal(2, ProfileAPI.Data.Tutorial);

        // Past the last step: no hint, every control.
        ProfileAPI.Data.Tutorial = steps;
        // The profile field was written directly, so Setup has to be called to bring the hints and
        // controls in line with it.
        victory.Setup();
        Assert.All(Active(victory.Tutorials), Assert.False);
        Assert.All(Active(victory.Controls.Select(c => c.GameObject)), Assert.True);
    }

    [Fact]
    public void A_real_drag_on_the_free_area_turns_the_preview_and_completes_the_first_step()
    {
        using var f = Screens.Started();
        Screens.WinCodeModel(f, 0);
        var victory = VictoryDialog.Instance!;
        // The panel alone is not enough: the drag waits until the camera has also reached its
        // Handle state.
        Assert.True(f.Host.StepUntil(() => victory.Panel!.ActiveSelf && f.World.OrbitCamera!.CurrentState == OrbitCamera.State.Handle, 600));
        var centre = new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height / 2f);
        f.Host.Drag(centre, centre + new System.Numerics.Vector2(120, 0), 10);
        f.Host.Step(2);
        Assert.Equal(1, ProfileAPI.Data.Tutorial);
        Assert.True(victory.Tutorials[1].ActiveSelf);
    }

    [Fact]
    public void On_the_preview_the_wheel_zooms_and_a_pinch_takes_only_fresh_movement_and_ends_without_a_turn()
    {
        using var f = Screens.Started();
        Screens.WinCodeModel(f, 0);
        var victory = VictoryDialog.Instance!;
        var orbit = f.World.OrbitCamera!;
        Assert.True(f.Host.StepUntil(() => victory.Panel!.ActiveSelf && orbit.CurrentState == OrbitCamera.State.Handle, 600));
        // Pinch zoom is measured in fractions of the screen width, so the expected values below
        // divide pixels by w.
        float w = Screen.Width, zoom = orbit.Zoom;
        // Two wheel notches up bring the camera closer, one down takes it back by half.
        f.Host.Engine.Input.Scroll(new System.Numerics.Vector2(0, 2));
        f.Host.Step();
        Assert.Equal(zoom - 2 * BlockCameraController.WheelZoom, orbit.Zoom, 4);
        f.Host.Engine.Input.Scroll(new System.Numerics.Vector2(0, -1));
        f.Host.Step();
        Assert.Equal(zoom - BlockCameraController.WheelZoom, orbit.Zoom, 4);

        // Two fingers 200 pixels apart over the free area; finger 0 closes 40 pixels in and rests,
        // then finger 1 makes twenty small drags round it that keep the gap: only the 40 pixels zoom.
        var a = new System.Numerics.Vector2(w / 2 - 100, Screen.Height / 2f);
        var b = a + new System.Numerics.Vector2(200, 0);
        f.Host.PointerDown(a, 0);
        f.Host.PointerDown(b, 1);
        // Both presses get a frame of their own, so the zoom read next is a baseline with two
        // fingers down and nothing moved.
        f.Host.Step();
        zoom = orbit.Zoom;
        // The assignment also moves a, which then serves as the centre of finger 1's circle. The
        // gap shrinks from 200 to 160 pixels, which raises the zoom by 40 / w.
        f.Host.PointerMove(a += new System.Numerics.Vector2(40, 0), 0);
        f.Host.Step();
        Assert.Equal(zoom + 40 / w, orbit.Zoom, 4);
        for (int i = 1; i <= 20; i++)
        {
            float turn = i * 0.02f;
            // Finger 1 starts at angle 0, where it already rests, and goes round by 0.02 radians a
            // frame, about 3.2 pixels. If finger 0's old 40 pixels were applied again in each
            // frame, the zoom would drift by up to 800 / w.
            f.Host.PointerMove(a + 160 * new System.Numerics.Vector2(MathF.Cos(turn), MathF.Sin(turn)), 1);
            f.Host.Step();
        }
        Assert.Equal(zoom + 40 / w, orbit.Zoom, 3);

        // Both lifted in one frame while spreading: the spread zooms in, and the board does not turn.
        float h = orbit.AngleHorizontal, v = orbit.AngleVertical;
        zoom = orbit.Zoom;
        // The loop left finger 1 at 20 * 0.02 = 0.4 radians, so this is its present position.
        var at1 = a + 160 * new System.Numerics.Vector2(MathF.Cos(0.4f), MathF.Sin(0.4f));
        // Each finger moves 30 pixels outwards along the line that joins them, so the gap grows
        // from 160 to 220 and the zoom falls by 60 / w.
        var away = System.Numerics.Vector2.Normalize(at1 - a) * 30;
        f.Host.PointerUp(a - away, 0);
        f.Host.PointerUp(at1 + away, 1);
        f.Host.Step();
        // Compared without tolerance: lifting two fingers must not pass for a one-finger drag, not
        // even for one frame.
        Assert.Equal((h, v), (orbit.AngleHorizontal, orbit.AngleVertical));
        Assert.Equal(zoom - 60 / w, orbit.Zoom, 3);
    }

    [Fact]
    public void The_authored_tutorial_has_a_control_for_every_step()
    {
        using var f = Screens.Started();
        var victory = VictoryDialog.Instance!;
        Assert.NotEmpty(victory.Tutorials);
        // Step i is paired with control i, so spare controls do no harm, but a shortage leaves a
        // step that cannot be completed.
        Assert.True(victory.Controls.Length >= victory.Tutorials.Length,
            $"{victory.Tutorials.Length} tutorial steps but {victory.Controls.Length} controls");
        Assert.All(victory.Controls, c => Assert.NotNull(c));
    }

    [Fact]
    public void A_step_without_a_control_is_reported_as_a_content_fault_instead_of_breaking_the_screen()
    {
        using var f = Screens.Started();
        Screens.WinCodeModel(f, 0);
        var victory = VictoryDialog.Instance!;
        // The controls are cut and the step set before the panel appears, so the screen's own
        // set-up meets a step 1 with no Controls[1].
        victory.Controls = victory.Controls.Take(1).ToArray();
        ProfileAPI.Data.Tutorial = 1;
        Log.Reset();
        Assert.True(f.Host.StepUntil(() => victory.Panel!.ActiveSelf, 300));
        Assert.True(victory.Tutorials[1].ActiveSelf);
        Assert.True(victory.Controls[0].GameObject.ActiveSelf);
        Assert.Equal(1, Log.ErrorCount);
        victory.Setup();
        // A repeated Setup does not report the same fault again, so the count stays at 1.
        Assert.Equal(1, Log.ErrorCount);
        ProfileAPI.Data.Rated = true;
        victory.OnHome();
        Assert.True(f.Host.StepUntil(() => SelectLevelDialog.Instance!.IsVisible, 300));
    }
}

public class RatePromptTests
{
    /// <summary>
    /// The last press decides, not the highest: 4 then 0 ends on one star and opens no store page.
    /// </summary>
    public static TheoryData<int[], bool, bool> Ratings => new()
    {
        // stars pressed (indices) before rate; closed, store page opened
        { [2], true, false },
        { [4], true, true },
        { [4, 0], true, false },
        { [0], true, false },
        { [], false, false },
    };

    [Theory]
    [MemberData(nameof(Ratings))]
    public void Rating_closes_on_one_to_five_stars_opens_the_store_on_five_and_asks_for_stars_on_none(int[] stars, bool closed, bool store)
    {
        using var f = Screens.Started();
        var rate = RateDialog.Instance!;
        int calls = 0;
        rate.Show(() => calls++);
        foreach (var s in stars) rate.OnStar(s);
        // The mark is the last pressed index plus one: index 2 gives 3 and lights stars 0 to 2,
        // and no press gives 0 and lights none.
        int mark = stars.Length == 0 ? 0 : stars[^1] + 1;
        var selected = new Color(1f, 0.92f, 0.83f, 1f);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < mark), rate.Stars.Select(s => s.Color == selected));
        rate.OnRate();
        // With no stars the dialog stays open, shows the request and holds the callback back.
        Assert.Equal(!closed, rate.IsVisible);
        Assert.Equal(!closed, rate.SelectStars!.ActiveSelf);
        Assert.Equal(closed ? 1 : 0, calls);
        var page = ((LocalStorePage)ServiceHub.StorePage).LastUrl;
        if (store) Assert.EndsWith("/" + RateDialog.StoreRateLink, page);
        else Assert.Null(page);
        // Closing again runs the callback no second time.
        rate.OnClose();
        rate.OnRate();
        // Holds for each row: where OnRate had closed the dialog the count was already 1, and in
        // the row without stars the OnClose above makes the first and only call.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Each_show_starts_with_empty_stars_and_the_request_hidden()
    {
        using var f = Screens.Started();
        var rate = RateDialog.Instance!;
        rate.Show(() => { });
        // Leaves both kinds of leftover, the visible request and a mark of 4, for the second Show
        // to clear without a close in between.
        rate.OnRate();
        rate.OnStar(3);
        rate.Show(() => { });
        Assert.Equal(0, rate.Mark);
        Assert.False(rate.SelectStars!.ActiveSelf);
        Assert.All(rate.Stars, s => Assert.Equal(new Color(0, 0, 0, 0.3f), s.Color));
    }

    [Fact]
    public void The_no_video_notice_starts_hidden_and_its_button_only_hides_it()
    {
        using var f = Screens.Started();
        var notice = NoVideoDialog.Instance!;
        Assert.False(notice.IsVisible);
        notice.Show();
        // The whole profile is compared as text, so a change to any serialized value shows.
        // IncludeFields is needed because System.Text.Json skips fields by default.
        var before = JsonSerializer.Serialize(ProfileAPI.Data, new JsonSerializerOptions { IncludeFields = true });
        notice.OnClose();
        Assert.False(notice.IsVisible);
        Assert.Equal(before, JsonSerializer.Serialize(ProfileAPI.Data, new JsonSerializerOptions { IncludeFields = true }));
        Assert.Empty(Screens.Analytics.Events);
    }
}
