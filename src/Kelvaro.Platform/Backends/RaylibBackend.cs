/*
 * Opens a desktop window through raylib and serves the engine its input, drawing, pacing and
 * sound. Initialize must run first, because the window, the quad buffer and the audio output come
 * into being there; each frame then goes through PollEvents, Render and WaitForNextFrame. Render
 * walks the draw list once, sending quads through a GPU buffer when vertex arrays are available
 * and vertex by vertex otherwise, and TextureFor uploads pictures when they are first drawn.
 * Engine coordinates count y from the bottom and raylib's from the top, so positions are flipped
 * in both directions. Dispose frees GPU and sound resources before closing the device and window.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kelvaro.Platform;

/// <summary>A real window: drawing, mouse, touch, keyboard and sound through raylib.</summary>
public sealed unsafe class RaylibBackend : IBackend
{
    /// <summary>
    /// OpenGL's own enum values, passed unchanged to SetBlendFactorsSeparate.
    /// </summary>
    private const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private readonly int _initialWidth, _initialHeight;
    private readonly string _title;
    /// <summary>
    /// Off-screen targets for masks, indexed by nesting depth and all of size _layerSize.
    /// </summary>
    private readonly List<RenderTexture2D> _layers = new();
    private Vector2 _layerSize;
    /// <summary>
    /// Set by RequestScreenshot and cleared by Render once the frame is written, so one request
    /// saves one frame.
    /// </summary>
    private string? _pendingScreenshot;
    private bool _lastScreenshotOk;
    private bool _mouseDown;
    /// <summary>
    /// Raylib keys whose down was queued and whose up was not. Keeping raylib's key, not the mapped
    /// one, tracks the two Enter keys separately.
    /// </summary>
    private readonly HashSet<KeyboardKey> _keysDown = new();
    /// <summary>
    /// Last known position by pointer id. A lifted finger is no longer reported by raylib, so its
    /// Up event takes the position from here.
    /// </summary>
    private readonly Dictionary<int, Vector2> _touches = new();
    private RaylibAudio? _audio;

    /// <summary>
    /// Only records the wishes; no raylib call is made until Initialize.
    /// </summary>
    public RaylibBackend(int width = 1366, int height = 1024, string title = "Kelvaro")
    {
        _initialWidth = width; _initialHeight = height; _title = title;
    }

    public bool IsHeadless => false;
    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    /// <summary>
    /// Until Initialize sets _audio, each read builds a fresh silent output, so fetch this after
    /// Initialize rather than holding on to an early one.
    /// </summary>
    public IAudioOutput Audio => _audio ?? (IAudioOutput)new SilentAudio();
    /// <summary>Pictures uploaded (own textures and atlas cells) and not yet released.</summary>
    public TextureLedger Textures { get; } = new();
    public double Now => Raylib.GetTime();
    public ColorF ClearColor { get; set; } = new(1, 1, 1, 1);

    /// <summary>Open at the largest 4:3 size (up to the size asked for) that fits the monitor's work area.</summary>
    public bool FitToMonitor { get; init; }
    /// <summary>A size to open at instead (the last run's), used when it fits the monitor.</summary>
    public Vector2? RememberedSize { get; init; }
    /// <summary>Whether F11 has put the window in full screen.</summary>
    public bool IsFullScreen { get; private set; }
    /// <summary>
    /// Taken just before entering full screen; zero until the first toggle.
    /// </summary>
    private Vector2 _windowedSize;

    /// <summary>The window's size out of full screen (what to remember for the next run).</summary>
    public Vector2 WindowedSize => IsFullScreen ? _windowedSize : ScreenSize;

    /// <summary>
    /// The size to open at: the remembered size when it fits the work area, else the largest 4:3
    /// size no larger than <paramref name="wanted"/> that fits it. The work area is the monitor less
    /// room for a task bar and the window's title.
    /// </summary>
    public static Vector2 OpeningSize(Vector2 monitor, Vector2 wanted, Vector2? remembered)
    {
        // With a 1366x768 monitor, 8% of the height is 61.44, so the floor of 72 applies and the
        // work area is 1350x696.
        var work = new Vector2(monitor.X - 16, monitor.Y - MathF.Max(72, monitor.Y * 0.08f));
        // A remembered size below the window's 320x240 minimum, or larger than the work area in
        // either direction, is ignored.
        if (remembered is { } r && r.X >= 320 && r.Y >= 240 && r.X <= work.X && r.Y <= work.Y) return r;
        // The height leads: it is capped by the wanted height, the work height and the height at
        // which a 4:3 window fills the work width. For 1366x1024 wanted on that 1366x768 monitor
        // this is min(1024, 696, 1012.5) = 696.
        var h = MathF.Min(wanted.Y, MathF.Min(work.Y, work.X * 3 / 4));
        h = MathF.Max(240, MathF.Floor(h));
        // Rounding up gives 1366 for a height of 1024 (1365.33). Taking off 0.01 first keeps a
        // whole result from being pushed one pixel up by float error: 696 gives 928, not 929.
        var w = MathF.Min(wanted.X, MathF.Ceiling(h * 4 / 3 - 0.01f));
        return new Vector2(w, h);
    }

    /// <summary>
    /// The order matters: the monitor queries, the quad buffer and the clipboard need an open
    /// window, and the audio output needs to know whether the device started.
    /// </summary>
    public void Initialize(Engine engine)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_initialWidth, _initialHeight, _title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        Raylib.SetWindowMinSize(320, 240);
        if (FitToMonitor)
        {
            var m = Raylib.GetCurrentMonitor();
            var monitor = new Vector2(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            // A monitor that reports no size leaves the window as it was opened.
            if (monitor.X > 0 && monitor.Y > 0)
            {
                var size = OpeningSize(monitor, new Vector2(_initialWidth, _initialHeight), RememberedSize);
                if (size != ScreenSize) Raylib.SetWindowSize((int)size.X, (int)size.Y);
                var origin = Raylib.GetMonitorPosition(m);
                // Centres the window and lifts it by 16 pixels, but not above the monitor's top
                // edge. A 928x696 window on a 1366x768 monitor lands at (219, 20) from the
                // monitor's origin, which is not zero on a second screen.
                Raylib.SetWindowPosition((int)(origin.X + (monitor.X - size.X) / 2), (int)(origin.Y + MathF.Max(0, (monitor.Y - size.Y) / 2 - 16)));
            }
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key, not quit
        engine.Input.Clipboard = new RaylibClipboard();
        _quads = new GlQuadBuffer();
        if (!_quads.Available) Log.Info("drawing: no vertex arrays, quads go vertex by vertex");
        // Zero turns off raylib's own frame limiter, leaving the pacing to WaitForNextFrame alone.
        Raylib.SetTargetFPS(0);
        Raylib.InitAudioDevice();
        _audio = new RaylibAudio(Raylib.IsAudioDeviceReady());
        if (!_audio.HasDevice) Log.Info("audio: no device, sounds keep time silently");
    }

    /// <summary>
    /// Returns false before queuing anything once the window is asked to close. Otherwise it turns
    /// raylib's polled state into queued events by comparing it with the state kept from earlier
    /// calls.
    /// </summary>
    public bool PollEvents(InputSystem input)
    {
        if (Raylib.WindowShouldClose()) return false;
        input.SetWindowFocused(Raylib.IsWindowFocused());
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullScreen();
        // Read after a possible full screen switch, so the y flips below use the height as it now
        // stands.
        var h = Raylib.GetScreenHeight();
        var touchCount = Raylib.GetTouchPointCount();
        // A lone touch with none tracked takes the mouse path as pointer 0. Once touches are
        // tracked this branch keeps running until the last one is gone, even at a count of 0, so
        // that each tracked finger gets its Up.
        if (touchCount > 1 || _touches.Count > 0)
        {
            var seen = new HashSet<int>();
            for (var i = 0; i < touchCount; i++)
            {
                // Shifted by one because pointer 0 is the mouse.
                var id = Raylib.GetTouchPointId(i) + 1;
                var p = Raylib.GetTouchPosition(i);
                var pos = new Vector2(p.X, h - p.Y);
                seen.Add(id);
                if (!_touches.ContainsKey(id)) input.QueuePointer(id, PointerPhase.Down, pos);
                else if (_touches[id] != pos) input.QueuePointer(id, PointerPhase.Move, pos);
                _touches[id] = pos;
            }
            // The ids are copied to a list first because the loop removes entries from _touches.
            foreach (var id in _touches.Keys.Where(k => !seen.Contains(k)).ToList())
            {
                input.QueuePointer(id, PointerPhase.Up, _touches[id]);
                _touches.Remove(id);
            }
        }
        else
        {
            var m = Raylib.GetMousePosition();
            var pos = new Vector2(m.X, h - m.Y);
            var down = Raylib.IsMouseButtonDown(MouseButton.Left);
            // The held state from the last poll turns a level into edges: a change gives Down or
            // Up, and a held button gives Move only when the mouse has moved.
            if (down && !_mouseDown) input.QueuePointer(0, PointerPhase.Down, pos);
            else if (down && Raylib.GetMouseDelta() != Vector2.Zero) input.QueuePointer(0, PointerPhase.Move, pos);
            else if (!down && _mouseDown) input.QueuePointer(0, PointerPhase.Up, pos);
            _mouseDown = down;
        }
        PollKeys(input);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            var m = Raylib.GetMousePosition();
            // GLFW's horizontal offset is positive towards the left
            input.QueueScroll(new Vector2(m.X, h - m.Y), new Vector2(-wheel.X, wheel.Y));
        }
        return true;
    }

    /// <summary>
    /// Downs come from raylib's queue of pressed keys, ups from asking whether each tracked key is
    /// still held. A key tapped between two polls therefore still gives both a down and an up in
    /// the same call.
    /// </summary>
    private void PollKeys(InputSystem input)
    {
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = MapKey((KeyboardKey)k);
            // Unmapped keys are skipped before being tracked, so the release loop never queues an
            // up for Key.None.
            if (key == Key.None) continue;
            _keysDown.Add((KeyboardKey)k);
            input.QueueKeyDown(key);
        }
        // every key that went down comes up again, so nothing stays held (and repeats) for ever
        foreach (var k in _keysDown.ToArray())
        {
            if (Raylib.IsKeyDown(k)) continue;
            _keysDown.Remove(k);
            input.QueueKeyUp(MapKey(k));
        }
        // typed text, from the keyboard or an input method: one code point at a time
        var sb = new System.Text.StringBuilder();
        // Surrogates and values above 0x10FFFF are dropped because ConvertFromUtf32 throws on
        // them. A code point above 0xFFFF is appended as two chars.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) sb.Append(char.ConvertFromUtf32(c));
        if (sb.Length > 0) input.QueueText(sb.ToString());
    }

    /// <summary>The system clipboard through the window.</summary>
    private sealed class RaylibClipboard : IClipboard
    {
        public string? GetText()
        {
            var p = Raylib.GetClipboardText();
            // A null pointer stays null; otherwise the UTF-8 bytes are copied into a managed
            // string, so raylib's buffer is not kept.
            return p == null ? null : Marshal.PtrToStringUTF8((IntPtr)p);
        }

        public void SetText(string text)
        {
            // Raylib expects a C string, so the terminating zero is added by hand; a zero inside
            // the text would end it early.
            var bytes = System.Text.Encoding.UTF8.GetBytes(text + "\0");
            fixed (byte* b = bytes) Raylib.SetClipboardText((sbyte*)b);
        }
    }

    /// <summary>
    /// The three ranges map by offset, F3 becoming Key.F1 + 2, so Key must keep its function keys,
    /// letters and digits consecutive and in raylib's order. Anything not listed becomes Key.None,
    /// which PollKeys ignores.
    /// </summary>
    private static Key MapKey(KeyboardKey k) => k switch
    {
        KeyboardKey.Escape => Key.Escape, KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter, KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Delete => Key.Delete, KeyboardKey.Tab => Key.Tab, KeyboardKey.Left => Key.Left, KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up, KeyboardKey.Down => Key.Down, KeyboardKey.Home => Key.Home, KeyboardKey.End => Key.End,
        KeyboardKey.Space => Key.Space, KeyboardKey.LeftShift => Key.LeftShift, KeyboardKey.RightShift => Key.RightShift,
        KeyboardKey.LeftControl => Key.LeftControl, KeyboardKey.RightControl => Key.RightControl,
        KeyboardKey.LeftSuper => Key.LeftSuper, KeyboardKey.RightSuper => Key.RightSuper, KeyboardKey.Insert => Key.Insert,
        KeyboardKey.PageUp => Key.PageUp, KeyboardKey.PageDown => Key.PageDown,
        >= KeyboardKey.F1 and <= KeyboardKey.F12 => Key.F1 + (k - KeyboardKey.F1),
        >= KeyboardKey.A and <= KeyboardKey.Z => Key.A + (k - KeyboardKey.A),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => Key.Digit0 + (k - KeyboardKey.Zero),
        _ => Key.None,
    };

    /// <summary>Switches between the window and full screen (a borderless window over the monitor).</summary>
    public void ToggleFullScreen()
    {
        // Must be read before the switch, since ScreenSize asks raylib for the live size.
        if (!IsFullScreen) _windowedSize = ScreenSize;
        Raylib.ToggleBorderlessWindowed();
        IsFullScreen = !IsFullScreen;
        if (!IsFullScreen && _windowedSize.X > 0) Raylib.SetWindowSize((int)_windowedSize.X, (int)_windowedSize.Y);
    }

    // ---- drawing

    private readonly TextureAtlas _atlas = new();
    /// <summary>
    /// Null before Initialize and after Dispose. Render draws vertex by vertex when this is null or
    /// not Available.
    /// </summary>
    private GlQuadBuffer? _quads;
    /// <summary>
    /// Scratch arrays reused from frame to frame. Entry k of the runs, offsets and scales describes
    /// the same quad command of the segment being prepared.
    /// </summary>
    private DrawBatcher.Run[] _runs = new DrawBatcher.Run[256];
    private Vector2[] _uvOffsets = new Vector2[256], _uvScales = new Vector2[256];
    private readonly DrawBatcher _batcher = new();
    /// <summary>
    /// One entry per GPU draw, as a range of consecutive vertices in the quad buffer.
    /// </summary>
    private readonly List<(uint Texture, int First, int Count)> _draws = new();
    /// <summary>
    /// Two segments of 2 and 3 draws give 0, 2, 5, so segment 1 covers draws 2 to 4.
    /// </summary>
    private readonly List<int> _segmentDraws = new(); // first draw of each segment, and one past the last

    /// <summary>Draws (GPU calls for quads) in the last frame.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>
    /// Groups each segment's runs by texture where order allows and copies the vertices to the GPU
    /// in drawing order, so that each group is one draw of consecutive vertices.
    /// </summary>
    private void PrepareBulk(DrawList list, float h)
    {
        var commands = list.Commands;
        var verts = list.Vertices;
        _quads!.Begin(list.VertexCount);
        _draws.Clear(); _segmentDraws.Clear();
        // Next free vertex in the buffer; it runs on across segments because the whole frame
        // shares one upload.
        var at = 0;
        for (var ci = 0; ci < commands.Count;)
        {
            if (commands[ci].Kind != DrawCommandKind.Quads) { ci++; continue; }
            var n = 0;
            // Counts the unbroken stretch of quad commands. Clip and mask commands end it, since
            // quads must not be moved across them.
            for (var k = ci; k < commands.Count && commands[k].Kind == DrawCommandKind.Quads; k++) n++;
            // Growing at least doubles the arrays, so repeated small increases do not reallocate
            // each time. The old contents may be lost because each segment fills them again from
            // index 0.
            if (_runs.Length < n)
            {
                var cap = Math.Max(n, _runs.Length * 2);
                _runs = new DrawBatcher.Run[cap]; _uvOffsets = new Vector2[cap]; _uvScales = new Vector2[cap];
            }
            var off = _uvOffsets;
            var scale = _uvScales;
            for (var k = 0; k < n; k++)
            {
                var c = commands[ci + k];
                // This may upload the picture, so in bulk mode all texture uploads happen before
                // the first quad is drawn.
                var id = TextureFor(c.Texture ?? Texture.White, out off[k], out scale[k]);
                _runs[k] = new DrawBatcher.Run { Texture = id, First = c.First, Count = c.Count, Bounds = Bounds(verts, c.First, c.Count) };
            }
            _batcher.Build(_runs.AsSpan(0, n));
            _segmentDraws.Add(_draws.Count);
            foreach (var g in _batcher.Groups)
            {
                // If a group holds two runs of 4 vertices and starts at 8, both are copied to 8 to
                // 15 and become the single draw (texture, 8, 8), even if another texture's run lay
                // between them in the list.
                var start = at;
                foreach (var ri in g.Runs)
                {
                    ref readonly var r = ref _runs[ri];
                    _quads.Put(verts, r.First, r.Count, at, h, off[ri], scale[ri]);
                    at += r.Count;
                }
                _draws.Add((g.Texture, start, at - start));
            }
            ci += n;
        }
        // The closing entry gives the last segment its end; a frame without quads holds only this
        // 0.
        _segmentDraws.Add(_draws.Count);
        _quads.Upload(at);
        LastDrawCount = _draws.Count;
    }

    /// <summary>
    /// Starts from inverted extremes so the first vertex sets both corners. The batcher gets the
    /// box in engine coordinates, with y not yet flipped.
    /// </summary>
    private static RectF Bounds(ReadOnlySpan<DrawVertex> verts, int first, int count)
    {
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        for (var i = first; i < first + count; i++) { min = Vector2.Min(min, verts[i].Position); max = Vector2.Max(max, verts[i].Position); }
        return RectF.FromMinMax(min, max);
    }

    private void DrawSegment(int segment)
    {
        if (segment + 1 >= _segmentDraws.Count) return;
        // Flushes what rlgl still holds, because the buffer draw bypasses its batch and would
        // otherwise land underneath earlier drawing.
        Rlgl.DrawRenderBatchActive();
        for (var d = _segmentDraws[segment]; d < _segmentDraws[segment + 1]; d++)
        {
            var (tex, first, count) = _draws[d];
            _quads!.Draw(tex, first, count);
        }
    }
    /// <summary>
    /// Indexed by the atlas page's Index, so pages must be appended in the order the atlas creates
    /// them and none removed while cells refer to them.
    /// </summary>
    private readonly List<Texture2D> _atlasPages = new();

    /// <summary>The backend's handle of a picture packed onto an atlas page.</summary>
    private sealed class Packed(TextureAtlas.Cell cell) { public readonly TextureAtlas.Cell Cell = cell; }

    /// <summary>How many pictures share atlas pages and how many pages there are.</summary>
    public (int Pictures, int Pages) AtlasUse => (Textures.Live.Count(t => t.BackendHandle is Packed), _atlasPages.Count);

    /// <summary>The GL texture of a picture and how its uv (0..1) map onto it (offset, scale).</summary>
    private uint TextureFor(Texture t, out Vector2 uvOffset, out Vector2 uvScale)
    {
        // A picture with a texture of its own uses its uv unchanged.
        uvOffset = Vector2.Zero; uvScale = Vector2.One;
        if (t.BackendHandle is Packed packed)
        {
            var c = packed.Cell;
            // A changed picture is copied over its old cell. With no pixels in memory, the page
            // keeps what it has.
            if (t.UploadedVersion != t.Version && t.Pixels != null) UploadCell(t, c);
            t.UploadedVersion = t.Version;
            var size = (float)c.Page.Size;
            // On a 1024 page, a cell at x 256 and 128 wide gets offset 0.25 and scale 0.125, so u
            // from 0 to 1 runs from 0.25 to 0.375.
            uvOffset = new Vector2(c.X / size, c.Y / size);
            uvScale = new Vector2(c.Width / size, c.Height / size);
            return _atlasPages[c.Page.Index].Id;
        }
        // Only a picture without any handle can enter the atlas; one that already has its own
        // texture stays there until released.
        if (t.BackendHandle == null && t.Pixels != null && t.PackOnAtlas && _atlas.Fits(t.Width, t.Height))
        {
            var cell = _atlas.Add(t.Width, t.Height, out var newPage);
            if (cell != null)
            {
                // The page must be in the list before UploadCell looks it up by index.
                if (newPage != null) _atlasPages.Add(NewPage(newPage.Size));
                t.BackendHandle = new Packed(cell);
                Textures.Add(t);
                UploadCell(t, cell);
                t.UploadedVersion = t.Version;
                t.DropPixelsAfterUpload();
                // Recurses just once: the handle is now Packed and the version is current, so the
                // first branch computes the uv mapping.
                return TextureFor(t, out uvOffset, out uvScale);
            }
        }
        // Reached by unpackable pictures, by those already holding their own texture, and when the
        // atlas returned no cell.
        return TextureId(t);
    }

    /// <summary>
    /// The page starts fully transparent; the image in main memory is needed only until the texture
    /// is made.
    /// </summary>
    private static Texture2D NewPage(int size)
    {
        var blank = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 0));
        var tex = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>
    /// Writes the picture with its padding around it, so the rectangle starts Padding pixels before
    /// the cell. Bilinear sampling at a cell's edge then reads the padding rather than a neighbour.
    /// The padded array must hold exactly the rectangle's pixels, four bytes each.
    /// </summary>
    private void UploadCell(Texture t, TextureAtlas.Cell c)
    {
        var padded = TextureAtlas.Padded(t.Pixels!, t.Width, t.Height);
        const int p = TextureAtlas.Padding;
        var rect = new Rectangle(c.X - p, c.Y - p, c.Width + 2 * p, c.Height + 2 * p);
        fixed (byte* px = padded) Raylib.UpdateTextureRec(_atlasPages[c.Page.Index], rect, px);
    }

    /// <summary>
    /// Returns the picture's own texture, creating it on first use and refreshing it in place when
    /// Version has moved on.
    /// </summary>
    private uint TextureId(Texture t)
    {
        if (t.BackendHandle is Texture2D tex && t.UploadedVersion == t.Version) return tex.Id;
        var px = t.Pixels;
        if (t.BackendHandle is Texture2D existing)
        {
            // UpdateTexture reads as many pixels as the existing texture holds, so a picture must
            // keep its size while it has a handle.
            if (px != null) fixed (byte* p = px) Raylib.UpdateTexture(existing, p);
            t.UploadedVersion = t.Version;
            return existing.Id;
        }
        // Nothing to upload yet: rlgl's plain white texture stands in. The handle stays null, so a
        // later draw tries again.
        if (px == null) return Rlgl.GetTextureIdDefault();
        Texture2D created;
        fixed (byte* p = px)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            created = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(created, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(created, TextureWrap.Clamp);
        t.BackendHandle = created;
        t.UploadedVersion = t.Version;
        Textures.Add(t);
        // Comes last because the upload above reads the pixels.
        t.DropPixelsAfterUpload();
        return created.Id;
    }

    /// <summary>
    /// Frees either the picture's own texture or just its cell; the atlas page itself lives until
    /// Dispose. With the handle cleared, drawing the picture again uploads it anew if it still has
    /// pixels.
    /// </summary>
    public void ReleaseTexture(Texture t)
    {
        if (t.BackendHandle is Texture2D tex) Raylib.UnloadTexture(tex);
        else if (t.BackendHandle is Packed packed) _atlas.Remove(packed.Cell);
        t.BackendHandle = null;
        Textures.Remove(t);
    }

    /// <summary>
    /// Makes layers on demand up to the given depth. Render passes one size for the whole frame, so
    /// a resize discards the old layers only at a frame's first mask, when none is in use.
    /// </summary>
    private void EnsureLayers(int depth, Vector2 size)
    {
        if (size != _layerSize)
        {
            foreach (var l in _layers) Raylib.UnloadRenderTexture(l);
            _layers.Clear();
            _layerSize = size;
        }
        while (_layers.Count <= depth) _layers.Add(Raylib.LoadRenderTexture((int)size.X, (int)size.Y));
    }

    private static void BlendNormal(bool inLayer)
    {
        // Vertices still waiting in the batch must be drawn with the old blend mode before it
        // changes.
        Rlgl.DrawRenderBatchActive();
        if (inLayer)
        {
            // Layers hold premultiplied colour so they can be masked and composited exactly.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            // Setting the mode is what applies the factors given above. White at alpha 0.5 on an
            // empty layer is stored as colour 0.5, alpha 0.5.
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        }
        else Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>
    /// Clip and mask commands change state between quads, so each change first flushes what was
    /// batched before it.
    /// </summary>
    public void Render(DrawList list)
    {
        var size = ScreenSize;
        var h = size.Y;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToColor(ClearColor));
        // Flipping y reverses the winding of each quad, so drawing must not depend on which way it
        // faces.
        Rlgl.DisableBackfaceCulling();
        var clipStack = new Stack<RectF>();
        var clip = new RectF(0, 0, size.X, size.Y);
        var depth = 0; // mask layers in use
        var verts = list.Vertices;
        BlendNormal(false);
        var commands = list.Commands;
        var bulk = _quads is { Available: true };
        if (bulk) PrepareBulk(list, h);
        // Must advance in step with PrepareBulk, which numbers the same unbroken stretches of
        // quads in the same order.
        var segment = 0;
        for (var ci = 0; ci < commands.Count; ci++)
        {
            var c = commands[ci];
            if (bulk && c.Kind == DrawCommandKind.Quads)
            {
                // a segment (quads between two clip or mask commands) is drawn whole at its first command
                if (ci == 0 || commands[ci - 1].Kind != DrawCommandKind.Quads) DrawSegment(segment++);
                continue;
            }
            switch (c.Kind)
            {
                case DrawCommandKind.Quads:
                {
                    // pictures on one atlas page continue the same batch: rlgl starts a draw only when the texture changes
                    var id = TextureFor(c.Texture ?? Texture.White, out var uvOffset, out var uvScale);
                    Rlgl.SetTexture(id);
                    Rlgl.Begin(7); // quads
                    for (var i = c.First; i < c.First + c.Count; i++)
                    {
                        ref readonly var v = ref verts[i];
                        Rlgl.Color4ub(B(v.Color.R), B(v.Color.G), B(v.Color.B), B(v.Color.A));
                        Rlgl.TexCoord2f(uvOffset.X + v.UV.X * uvScale.X, uvOffset.Y + v.UV.Y * uvScale.Y);
                        // With a height of 1024, engine y 100 becomes 924.
                        Rlgl.Vertex2f(v.Position.X, h - v.Position.Y);
                    }
                    Rlgl.End();
                    break;
                }
                case DrawCommandKind.PushClip:
                    // The outer clip is saved whole and the new one is intersected with it, so
                    // nesting can only narrow the visible area.
                    clipStack.Push(clip);
                    clip = clip.Intersect(c.Rect);
                    SetScissor(clip, h);
                    break;
                case DrawCommandKind.PopClip:
                    // A pop without a matching push falls back to the full screen.
                    clip = clipStack.Count > 0 ? clipStack.Pop() : new RectF(0, 0, size.X, size.Y);
                    SetScissor(clip, h);
                    break;
                case DrawCommandKind.BeginMask:
                {
                    // Earlier quads belong to the current target and must reach it before drawing
                    // moves to the layer.
                    Rlgl.DrawRenderBatchActive();
                    EnsureLayers(depth, size);
                    Raylib.BeginTextureMode(_layers[depth]);
                    depth++;
                    var region = clip.Intersect(c.Rect);
                    // Clearing obeys the scissor, so only the mask's region of the reused layer is
                    // wiped. EndMask copies back just its own region, so both commands need the
                    // same rectangle and clip for leftovers outside it to stay unseen.
                    SetScissor(region, h);
                    Raylib.ClearBackground(new Color(0, 0, 0, 0));
                    SetScissor(clip, h);
                    BlendNormal(true);
                    break;
                }
                case DrawCommandKind.ApplyMask:
                    // The content is flushed with normal blending first; quads from here to
                    // EndMask act as the mask. Layer colour 0.8 under a mask alpha of 0.5 becomes
                    // 0.4, and its alpha is scaled likewise.
                    Rlgl.DrawRenderBatchActive();
                    // keep the layer only where the mask's picture is opaque: dst *= src alpha
                    Rlgl.SetBlendFactorsSeparate(GlZero, GlSrcAlpha, GlZero, GlSrcAlpha, GlFuncAdd, GlFuncAdd);
                    Rlgl.SetBlendMode(BlendMode.CustomSeparate);
                    // parts of the layer outside the mask quads must go too: clear them by scissoring the mask bounds
                    break;
                case DrawCommandKind.EndMask:
                {
                    Rlgl.DrawRenderBatchActive();
                    depth--;
                    var layer = _layers[depth];
                    // Drawing returns to the enclosing mask's layer, or to the screen when this
                    // was the outermost one.
                    if (depth > 0) Raylib.BeginTextureMode(_layers[depth - 1]);
                    else Raylib.EndTextureMode();
                    SetScissor(clip, h);
                    Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
                    // only the mask's bounds are composited; the layer texture is upside down
                    var region = clip.Intersect(c.Rect);
                    // The layer's rows run bottom up like engine y, so region.Y is used unflipped
                    // here while the target rectangle is flipped. The negative height makes the
                    // top of the target read the region's top row.
                    var src = new Rectangle(region.X, region.Y, region.Width, -region.Height);
                    var dst = new Rectangle(region.X, h - region.YMax, region.Width, region.Height);
                    Raylib.DrawTexturePro(layer.Texture, src, dst, Vector2.Zero, 0, Color.White);
                    // Its flush draws the composited layer while premultiplied blending is still
                    // set, and only then picks the mode for the target now in use.
                    BlendNormal(depth > 0);
                    break;
                }
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndScissorMode();
        // Taken after the final flush, so the picture is complete, and before EndDrawing swaps the
        // buffers. A missing directory is created.
        if (_pendingScreenshot != null)
        {
            var img = Raylib.LoadImageFromScreen();
            var dir = Path.GetDirectoryName(Path.GetFullPath(_pendingScreenshot));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _lastScreenshotOk = Raylib.ExportImage(img, _pendingScreenshot);
            Raylib.UnloadImage(img);
            _pendingScreenshot = null;
        }
        Raylib.EndDrawing();
    }

    private static void SetScissor(RectF r, float h)
    {
        // The scissor acts when vertices are drawn, not when they are queued, so the old ones go
        // out first.
        Rlgl.DrawRenderBatchActive();
        // The scissor counts from the top, so its y comes from the rectangle's upper edge: YMax
        // 150 on a height of 1024 gives 874.
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(h - r.YMax), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    /// <summary>
    /// Adding 0.5 rounds to nearest, so 0.5 becomes 128; values outside 0 to 1 are clamped, not
    /// wrapped.
    /// </summary>
    private static byte B(float f) => (byte)Math.Clamp(f * 255f + 0.5f, 0, 255);
    private static Color ToColor(ColorF c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    /// <summary>The next drawn frame is saved to the path.</summary>
    public void RequestScreenshot(string path) => _pendingScreenshot = path;
    public bool LastScreenshotSucceeded => _lastScreenshotOk;

    /// <summary>
    /// Reads the screen at once, where RequestScreenshot waits for Render. The target directory
    /// must already exist.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        var img = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        return ok;
    }

    /// <summary>
    /// frameStart must come from Now, as both use raylib's clock; a target of zero or less means no
    /// limit.
    /// </summary>
    public void WaitForNextFrame(double frameStart, int targetFps)
    {
        if (targetFps <= 0) return;
        var target = frameStart + 1.0 / targetFps;
        var left = target - Raylib.GetTime();
        // Sleeps to about 1 ms before the target and spins the rest, as a sleep can overrun. At 60
        // fps with 5 ms used, it sleeps about 10.7 ms and spins for 1 ms.
        if (left > 0.002) Raylib.WaitTime(left - 0.001);
        while (Raylib.GetTime() < target) { }
    }

    public void Dispose()
    {
        // GPU resources go while the window's context still exists. The ledger is copied because
        // ReleaseTexture removes from it.
        foreach (var t in Textures.Live.ToArray()) ReleaseTexture(t);
        foreach (var p in _atlasPages) Raylib.UnloadTexture(p);
        _quads?.Dispose();
        _quads = null;
        _atlasPages.Clear();
        foreach (var l in _layers) Raylib.UnloadRenderTexture(l);
        _layers.Clear();
        // Sounds are unloaded before the device that holds them is closed.
        _audio?.Dispose();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}

/// <summary>Sound through raylib: one-shots as sound aliases, loops as music streams.</summary>
internal sealed unsafe class RaylibAudio : IAudioOutput
{
    /// <summary>
    /// One-shot voices by id. The clip is kept beside its alias so Release can find the voices that
    /// share its buffer.
    /// </summary>
    private readonly Dictionary<int, (Sound sound, AudioClip clip)> _sounds = new();
    private readonly HashSet<AudioClip> _loaded = new();
    /// <summary>
    /// The stream keeps reading the WAV bytes while it plays, so they stay pinned until Stop
    /// unloads it.
    /// </summary>
    private readonly Dictionary<int, (Music music, GCHandle data)> _music = new();
    /// <summary>
    /// Starts at 1 because 0 means nothing plays. One counter serves both dictionaries, so an id
    /// names either a one-shot or a loop.
    /// </summary>
    private int _next = 1;

    public RaylibAudio(bool device) { HasDevice = device; }
    public bool HasDevice { get; }

    /// <summary>Clips whose samples the device holds (one-shots), until released.</summary>
    public int LiveSounds => _loaded.Count;

    /// <summary>
    /// Loads the clip on first use and keeps the result in its BackendHandle. Raylib copies the
    /// samples, so they are pinned only for the call.
    /// </summary>
    private Sound BaseSound(AudioClip clip)
    {
        if (clip.BackendHandle is Sound s) return s;
        fixed (short* p = clip.Samples)
        {
            // Samples of all channels are interleaved and raylib counts frames: 88200 stereo
            // samples are 44100 frames.
            var w = new Wave { SampleCount = (uint)(clip.Samples.Length / clip.Channels), SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = (uint)clip.Channels, Data = p };
            s = Raylib.LoadSoundFromWave(w);
        }
        clip.BackendHandle = s;
        _loaded.Add(clip);
        return s;
    }

    /// <summary>
    /// Without a device, or for an empty clip, returns 0 and loads nothing.
    /// </summary>
    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (!HasDevice || clip.Samples.Length == 0) return 0;
        var id = _next++;
        if (loop)
        {
            var wav = WavBytes(clip);
            var h = GCHandle.Alloc(wav, GCHandleType.Pinned);
            var ext = System.Text.Encoding.ASCII.GetBytes(".wav\0");
            Music m;
            fixed (byte* e = ext) m = Raylib.LoadMusicStreamFromMemory((sbyte*)e, (byte*)h.AddrOfPinnedObject(), wav.Length);
            // Music is a struct, so this must be set before the copy is stored in _music.
            m.Looping = true;
            Raylib.SetMusicVolume(m, volume);
            Raylib.PlayMusicStream(m);
            _music[id] = (m, h);
            return id;
        }
        // Each play gets its own alias of the shared samples, so one clip can overlap itself and
        // each voice has its own volume.
        var alias = Raylib.LoadSoundAlias(BaseSound(clip));
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        _sounds[id] = (alias, clip);
        return id;
    }

    /// <summary>
    /// Builds a 16-bit PCM WAV in memory: a 44-byte header, then the samples. One second of mono at
    /// 44100 Hz has 88200 data bytes, so the array is 88244 long and the size field at offset 4
    /// holds 88236.
    /// </summary>
    private static byte[] WavBytes(AudioClip c)
    {
        var dataBytes = c.Samples.Length * 2;
        var b = new byte[44 + dataBytes];
        void W32(int o, int v) => BitConverter.TryWriteBytes(b.AsSpan(o), v);
        void W16(int o, short v) => BitConverter.TryWriteBytes(b.AsSpan(o), v);
        "RIFF"u8.CopyTo(b); W32(4, 36 + dataBytes); "WAVE"u8.CopyTo(b.AsSpan(8)); "fmt "u8.CopyTo(b.AsSpan(12));
        W32(16, 16); W16(20, 1); W16(22, (short)c.Channels); W32(24, c.SampleRate); W32(28, c.SampleRate * c.Channels * 2);
        W16(32, (short)(c.Channels * 2)); W16(34, 16); "data"u8.CopyTo(b.AsSpan(36)); W32(40, dataBytes);
        Buffer.BlockCopy(c.Samples, 0, b, 44, dataBytes);
        return b;
    }

    /// <summary>
    /// An unknown id, 0 included, does nothing. The pinned bytes are freed only after the stream
    /// reading them is unloaded; a one-shot's base sound stays loaded for the next play.
    /// </summary>
    public void Stop(int voice)
    {
        if (_sounds.Remove(voice, out var s)) { Raylib.StopSound(s.sound); Raylib.UnloadSoundAlias(s.sound); }
        if (_music.Remove(voice, out var m)) { Raylib.StopMusicStream(m.music); Raylib.UnloadMusicStream(m.music); m.data.Free(); }
    }

    public void SetVolume(int voice, float volume)
    {
        if (_sounds.TryGetValue(voice, out var s)) Raylib.SetSoundVolume(s.sound, volume);
        if (_music.TryGetValue(voice, out var m)) Raylib.SetMusicVolume(m.music, volume);
    }

    /// <summary>
    /// A loop counts as playing until it is stopped; a one-shot only while raylib still plays it.
    /// </summary>
    public bool IsPlaying(int voice) =>
        _sounds.TryGetValue(voice, out var s) ? Raylib.IsSoundPlaying(s.sound) : _music.ContainsKey(voice);

    /// <summary>
    /// Needs calling regularly: streams run dry unless refilled, and finished one-shots give back
    /// their aliases only here or in Stop.
    /// </summary>
    public void Update()
    {
        foreach (var m in _music.Values) Raylib.UpdateMusicStream(m.music);
        foreach (var id in _sounds.Where(kv => !Raylib.IsSoundPlaying(kv.Value.sound)).Select(kv => kv.Key).ToList()) Stop(id);
    }

    public void Release(AudioClip clip)
    {
        // Only a clip played as a one-shot carries a Sound, so others return here.
        if (clip.BackendHandle is not Sound s) return;
        // aliases share the clip's buffer: they go first
        foreach (var id in _sounds.Where(kv => kv.Value.clip == clip).Select(kv => kv.Key).ToList()) Stop(id);
        Raylib.UnloadSound(s);
        clip.BackendHandle = null;
        _loaded.Remove(clip);
    }

    public void Dispose()
    {
        // Voices go before clips, since aliases use the clips' buffers. The keys are copied
        // because Stop and Release remove entries.
        foreach (var id in _sounds.Keys.ToList()) Stop(id);
        foreach (var id in _music.Keys.ToList()) Stop(id);
        foreach (var clip in _loaded.ToList()) Release(clip);
    }
}
