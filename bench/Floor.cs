using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.Desktop;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Korvane.Bench;

/// <summary>
/// The floor a game frame is measured against: a bare raylib program in the same window
/// drawing what the game's last frame drew, with raylib's own calls and nothing of the game
/// around it: a clear, each 3D item as one <c>DrawMesh</c> with the default material in its
/// colour (transparent ones back to front without writing depth), then the UI's quads and
/// texts with <c>DrawTexturePro</c> and <c>DrawTextEx</c>. No engine frame, no lighting, no
/// shadows, no batching: the cost of putting those items on the screen at all.
/// </summary>
internal sealed class Floor
{
    private readonly List<Renderer.DrawnItem> _items = new();
    private readonly List<UiDrawCommand> _ui = new();
    private readonly Camera3D _camera;
    private readonly float _near, _far;
    private readonly RColor _clear;
    private readonly bool _has3D;
    private readonly Renderer _renderer;
    private Raylib_cs.Material _material;

    /// <summary>An empty floor: a window that clears and shows, nothing else.</summary>
    public static Floor Empty(DesktopHost host) => new(host, empty: true);

    /// <summary>The items of the host's last drawn frame.</summary>
    public static Floor Of(DesktopHost host) => new(host, empty: false);

    private Floor(DesktopHost host, bool empty)
    {
        _renderer = host.Renderer;
        _material = Raylib.LoadMaterialDefault();
        _clear = Renderer.ToRaylib(Korvane.Platform.Camera.Main?.BackgroundColor ?? Korvane.Platform.Color.Black, opaque: true);
        if (empty) return;
        (_camera, _near, _far) = _renderer.LastFrame(_items);
        _has3D = Korvane.Platform.Camera.Main is not null;
        var list = new UiDrawList();
        foreach (var m in host.Engine.Modules)
            if (m is IDrawSource ds) ds.CollectUi(list);
        _ui.AddRange(list.Commands);
    }

    public int Items => _items.Count;
    public int UiCommands => _ui.Count;

    public unsafe void Frame()
    {
        int h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(_clear);
        if (_has3D)
        {
            Rlgl.SetClipPlanes(_near, _far);
            Raylib.BeginMode3D(_camera);
            bool depthOff = false;
            foreach (var item in _items)
            {
                if (item.Transparent && !depthOff) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthMask(); depthOff = true; }
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = item.Color;
                if (!item.BackfaceCull) Rlgl.DisableBackfaceCulling();
                Raylib.DrawMesh(item.Mesh, _material, item.Model);
                if (!item.BackfaceCull) Rlgl.EnableBackfaceCulling();
            }
            if (depthOff) Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
        }
        var painter = _renderer.Ui;
        foreach (var c in _ui)
        {
            switch (c.Kind)
            {
                case UiDrawKind.Quad:
                {
                    var col = Renderer.ToRaylib(c.Color, opaque: false);
                    var tex = c.Texture is { } path ? painter.Texture(path) ?? painter.White : painter.White;
                    var src = new Rectangle(c.Uv0.X * tex.Width, c.Uv1.Y * tex.Height, (c.Uv1.X - c.Uv0.X) * tex.Width, (c.Uv0.Y - c.Uv1.Y) * tex.Height);
                    var dst = new Rectangle(c.P3.X, h - c.P3.Y, c.P1.X - c.P3.X, c.P3.Y - c.P1.Y);
                    Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, col);
                    break;
                }
                case UiDrawKind.Text when !string.IsNullOrEmpty(c.Text):
                {
                    var font = painter.Font(c.Font, c.FontSize);
                    Raylib.DrawTextEx(font, c.Text, new Vector2(c.P0.X, h - c.P0.Y), c.FontSize, 0, Renderer.ToRaylib(c.Color, opaque: false));
                    break;
                }
                case UiDrawKind.PushClip:
                    Raylib.BeginScissorMode((int)c.Clip.XMin, (int)(h - c.Clip.YMax), (int)c.Clip.Width, (int)c.Clip.Height);
                    break;
                case UiDrawKind.PopClip:
                    Raylib.EndScissorMode();
                    break;
            }
        }
        Raylib.EndDrawing();
    }
}
