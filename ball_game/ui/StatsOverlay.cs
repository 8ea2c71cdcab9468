using System.Globalization;
using Korvane.Platform;

namespace Korvane.Balls.UI;

/// <summary>The developer's performance overlay: frames per second and the frame time, rewritten twice a second while shown.</summary>
public class StatsOverlay : Component
{
    public TextLabel? Caption;
    private float _Elapsed;
    private int _Frames;

    protected override void OnEnable()
    {
        _Elapsed = 0;
        _Frames = 0;
    }

    protected override void Update()
    {
        _Elapsed += Time.UnscaledDeltaTime;
        _Frames++;
        if (_Elapsed < 0.5f || Caption is null) return;
        float fps = _Frames / _Elapsed;
        Caption.Text = string.Create(CultureInfo.InvariantCulture, $"{fps:0} fps  {1000f / fps:0.0} ms");
        _Elapsed = 0;
        _Frames = 0;
    }
}
