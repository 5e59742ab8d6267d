namespace Kinfold.Engine;

/// <summary>
/// Plays a frame sequence: separate images, or a sprite sheet cut into a grid (read left to
/// right, top row first). <see cref="Texture"/> is the current frame.
/// </summary>
public sealed class VideoPlayer : GameBehaviour
{
    private List<Texture2D> frames = new();
    private Texture2D? sheet;
    private int columns = 1, rows = 1, sheetFrames;
    private Texture2D? sheetFrame;
    private int shownSheetFrame = -1;
    private float clock;

    internal override void OnClonedInternal()
    {
        base.OnClonedInternal();
        frames = new List<Texture2D>(frames);
        sheetFrame = null;
        shownSheetFrame = -1;
        LoopPointReached = null;
    }

    public float FrameRate { get; set; } = 24f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public int Frame { get; private set; }
    public int FrameCount => sheet != null ? sheetFrames : frames.Count;
    public float Length => FrameRate > 0 ? FrameCount / FrameRate : 0;
    /// <summary>Raised when the last frame has shown (each time round when looping).</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    public void SetFrames(IEnumerable<Texture2D> images)
    {
        frames = images.Where(t => t != null).ToList();
        sheet = null;
        Frame = 0;
        clock = 0;
    }

    public void SetSpriteSheet(Texture2D texture, int columnCount, int rowCount, int frameCount = 0)
    {
        sheet = texture;
        columns = Math.Max(1, columnCount);
        rows = Math.Max(1, rowCount);
        sheetFrames = frameCount > 0 ? Math.Min(frameCount, columns * rows) : columns * rows;
        if (columns > texture.Width || rows > texture.Height)
            Log.Warning($"Sprite sheet {texture.Name} ({texture.Width}x{texture.Height}) has fewer pixels than {columns}x{rows} cells; the cells past its edge are blank", this);
        frames.Clear();
        shownSheetFrame = -1;
        Frame = 0;
        clock = 0;
    }

    /// <summary>The current frame, or null before any frames are set.</summary>
    public Texture2D? Texture
    {
        get
        {
            if (sheet == null) return frames.Count == 0 ? null : frames[Math.Clamp(Frame, 0, frames.Count - 1)];
            if (shownSheetFrame != Frame) CutSheetFrame();
            return sheetFrame;
        }
    }

    private void CutSheetFrame()
    {
        int fw = Math.Max(1, sheet!.Width / columns), fh = Math.Max(1, sheet.Height / rows);
        if (sheetFrame == null || sheetFrame.Width != fw || sheetFrame.Height != fh) sheetFrame = new Texture2D(fw, fh) { Name = sheet.Name + " frame" };
        int col = Frame % columns, row = Frame / columns;
        // Pixels are bottom row first; the sheet's first row is its top one.
        int x0 = col * fw, y0 = sheet.Height - (row + 1) * fh;
        var src = sheet.RawPixels;
        var dst = new Color32[fw * fh];
        for (int y = 0; y < fh; y++)
            for (int x = 0; x < fw; x++)
            {
                int sy = y0 + y, sx = x0 + x;
                if (sy >= 0 && sy < sheet.Height && sx < sheet.Width) dst[y * fw + x] = src[sy * sheet.Width + sx];
            }
        sheetFrame.SetPixels32(dst);
        sheetFrame.Apply();
        shownSheetFrame = Frame;
    }

    // At Start, so that code creating the object can configure it first.
    protected override void Start() { if (PlayOnAwake && !IsPlaying) Play(); }

    public void Play()
    {
        if (IsPaused) { IsPaused = false; IsPlaying = true; return; }
        IsPlaying = true;
        Frame = 0;
        clock = 0;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    public void Stop()
    {
        IsPlaying = IsPaused = false;
        Frame = 0;
        clock = 0;
    }

    protected override void Update() => Advance(Time.DeltaTime);

    internal void Advance(float dt)
    {
        if (!IsPlaying || FrameCount == 0 || FrameRate <= 0) return;
        clock += dt;
        int frame = (int)(clock * FrameRate);
        if (frame >= FrameCount)
        {
            if (Loop) { clock %= Length; frame = (int)(clock * FrameRate) % FrameCount; }
            else { frame = FrameCount - 1; IsPlaying = false; }
            Frame = frame;
            // Raised once the state is settled, so that a handler may play, stop or change it.
            try { LoopPointReached?.Invoke(this); } catch (Exception e) { Log.Exception(e, this, "video loop point"); }
            return;
        }
        Frame = frame;
    }
}
