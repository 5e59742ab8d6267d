namespace Kinfold.Engine;

public enum WrapMode { Once, Loop, PingPong, ClampForever }

/// <summary>Curves for clips, built on the engine's <see cref="AnimationCurve"/>.</summary>
public static class ClipCurves
{
    /// <summary>
    /// A smooth curve through the points, each slope taken from its neighbours (at the ends from
    /// the one neighbour, so that two points make a straight line).
    /// </summary>
    public static AnimationCurve Smooth(params (float time, float value)[] points)
    {
        var p = points.OrderBy(x => x.time).ToArray();
        var keys = new Keyframe[p.Length];
        for (int i = 0; i < p.Length; i++)
        {
            int a = Math.Max(0, i - 1), b = Math.Min(p.Length - 1, i + 1);
            float slope = p[b].time > p[a].time ? (p[b].value - p[a].value) / (p[b].time - p[a].time) : 0f;
            keys[i] = new Keyframe(p[i].time, p[i].value, slope, slope);
        }
        return new AnimationCurve(keys);
    }

    /// <summary>Steps: each value holds until the next point's time, where it jumps.</summary>
    public static AnimationCurve Stepped(params (float time, float value)[] steps)
    {
        const float jump = 1e-4f;
        var p = steps.OrderBy(x => x.time).ToArray();
        var keys = new List<Keyframe>();
        for (int i = 0; i < p.Length; i++)
        {
            if (i > 0) keys.Add(new Keyframe(MathF.Max(p[i - 1].time, p[i].time - jump), p[i - 1].value));
            keys.Add(new Keyframe(p[i].time, p[i].value));
        }
        return new AnimationCurve(keys.ToArray());
    }

    /// <summary>The time of the last key.</summary>
    public static float Duration(this AnimationCurve curve)
    {
        var keys = curve.Keys;
        return keys.Length == 0 ? 0 : keys[^1].Time;
    }
}

public enum ClipProperty
{
    PositionX, PositionY, PositionZ,
    RotationX, RotationY, RotationZ, // local Euler angles in degrees
    ScaleX, ScaleY, ScaleZ,
    Active, // > 0.5 is active
    ColorR, ColorG, ColorB, ColorA, // the renderer's colour override, or a colour target's colour
}

/// <summary>Something a clip's colour curves can drive besides a renderer (a UI graphic, for example).</summary>
public interface IClipColorTarget
{
    Color ClipColor { get; set; }
}

/// <summary>An event at a time in a clip: a method called on the animated object, or an action.</summary>
public sealed class AnimationEvent
{
    public float Time;
    public string FunctionName = "";
    public Action? Callback;
}

/// <summary>Keyframed curves on an object and its children (by path, "" for the object itself), with events.</summary>
public sealed class AnimationClip : EngineObject
{
    internal readonly List<(string path, ClipProperty property, AnimationCurve curve)> curves = new();
    private readonly List<AnimationEvent> events = new();
    private float? length;
    // Worked out once for the frames that play the clip, and again after a curve or event changes.
    private float? naturalLength;
    private (string[] path, (ClipProperty property, AnimationCurve curve)[] curves)[]? groups;

    public AnimationClip(string name = "Clip") => Name = name;

    public WrapMode WrapMode { get; set; } = WrapMode.Once;
    public bool Legacy { get; set; } = true;

    /// <summary>The end of the last key or event unless set.</summary>
    public float Length
    {
        get => length ?? (naturalLength ??= Math.Max(curves.Count == 0 ? 0 : curves.Max(c => c.curve.Duration()), events.Count == 0 ? 0 : events.Max(e => e.Time)));
        set => length = value;
    }

    public IReadOnlyList<AnimationEvent> Events => events;
    internal List<AnimationEvent> EventList => events;
    public int CurveCount => curves.Count;

    public AnimationClip SetCurve(string path, ClipProperty property, AnimationCurve curve)
    {
        curves.RemoveAll(c => c.path == path && c.property == property);
        curves.Add((path ?? "", property, curve));
        groups = null;
        naturalLength = null;
        return this;
    }

    /// <summary>Three curves at once for a position, Euler rotation or scale.</summary>
    public AnimationClip SetVectorCurves(string path, ClipProperty x, params (float time, Vector3 value)[] keys)
    {
        for (int axis = 0; axis < 3; axis++)
        {
            int a = axis;
            SetCurve(path, x + a, ClipCurves.Smooth(keys.Select(k => (k.time, a == 0 ? k.value.X : a == 1 ? k.value.Y : k.value.Z)).ToArray()));
        }
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName)
    {
        events.Add(new AnimationEvent { Time = time, FunctionName = functionName });
        naturalLength = null;
        events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    public AnimationClip AddEvent(float time, Action callback)
    {
        events.Add(new AnimationEvent { Time = time, Callback = callback });
        naturalLength = null;
        events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>
    /// Works out now what the first play would (the curves by path, the length), so that playing
    /// it later allocates nothing: an <see cref="Animation"/> does this as a clip is added.
    /// </summary>
    public void Prepare()
    {
        _ = Length;
        Groups();
    }

    private (string[] path, (ClipProperty property, AnimationCurve curve)[] curves)[] Groups()
        => groups ??= curves.GroupBy(c => c.path)
            .Select(g => (g.Key.Split('/', StringSplitOptions.RemoveEmptyEntries), g.Select(c => (c.property, c.curve)).ToArray()))
            .ToArray();

    /// <summary>Applies the pose at <paramref name="time"/> seconds to <paramref name="root"/> and its children.</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        foreach (var (path, group) in Groups())
        {
            var t = Find(root.Transform, path);
            if (t == null) continue;
            Vector3 pos = t.LocalPosition, euler = t.LocalEulerAngles, scale = t.LocalScale;
            bool movePos = false, moveRot = false, moveScale = false;
            Color? color = null;
            foreach (var (prop, curve) in group)
            {
                float v = curve.Evaluate(time);
                switch (prop)
                {
                    case ClipProperty.PositionX: pos.X = v; movePos = true; break;
                    case ClipProperty.PositionY: pos.Y = v; movePos = true; break;
                    case ClipProperty.PositionZ: pos.Z = v; movePos = true; break;
                    case ClipProperty.RotationX: euler.X = v; moveRot = true; break;
                    case ClipProperty.RotationY: euler.Y = v; moveRot = true; break;
                    case ClipProperty.RotationZ: euler.Z = v; moveRot = true; break;
                    case ClipProperty.ScaleX: scale.X = v; moveScale = true; break;
                    case ClipProperty.ScaleY: scale.Y = v; moveScale = true; break;
                    case ClipProperty.ScaleZ: scale.Z = v; moveScale = true; break;
                    case ClipProperty.Active: t.GameObject.SetActive(v > 0.5f); break;
                    default:
                        var c = color ?? CurrentColor(t.GameObject);
                        if (prop == ClipProperty.ColorR) c.R = v; else if (prop == ClipProperty.ColorG) c.G = v;
                        else if (prop == ClipProperty.ColorB) c.B = v; else c.A = v;
                        color = c;
                        break;
                }
            }
            if (movePos) t.LocalPosition = pos;
            if (moveRot) t.LocalEulerAngles = euler;
            if (moveScale) t.LocalScale = scale;
            if (color is { } col) ApplyColor(t.GameObject, col);
        }
    }

    // As Transform.Find with the path split once, so that playing a clip allocates nothing.
    private static Transform? Find(Transform root, string[] path)
    {
        var t = root;
        foreach (var part in path)
        {
            if (part == "..") { t = t.Parent; if (t == null) return null; continue; }
            Transform? next = null;
            for (int i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i).Name == part) { next = t.GetChild(i); break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    private static Color CurrentColor(GameObject go)
    {
        foreach (var c in go.ComponentList)
        {
            if (c is IClipColorTarget target) return target.ClipColor;
            if (c is Renderer r) return r.ColorOverride ?? Color.White;
        }
        return Color.White;
    }

    private static void ApplyColor(GameObject go, Color color)
    {
        foreach (var c in go.ComponentList)
        {
            if (c is IClipColorTarget target) target.ClipColor = color;
            else if (c is Renderer r) r.ColorOverride = color;
        }
    }
}

/// <summary>The play state of one clip inside an <see cref="Animation"/>.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip) { Name = name; Clip = clip; WrapMode = clip.WrapMode; }
    public string Name { get; }
    public AnimationClip Clip { get; }
    public float Time { get; set; }
    public float Speed { get; set; } = 1f;
    public WrapMode WrapMode { get; set; }
    /// <summary>
    /// Whether the state plays. Code may enable a state to move it by hand (speed 0, its time set
    /// and its pose applied with <see cref="Animation.Sample"/>); the component itself advances
    /// only the state that <see cref="Animation.Play(string)"/> started.
    /// </summary>
    public bool Enabled { get; set; }
    public float Length => Clip.Length;

    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 1f;
        set => Time = value * Length;
    }
}

/// <summary>
/// Plays clips by name on this object: Play, Stop, IsPlaying, normalised time, sampling a pose at
/// once, clip events and an end event (also sent as a message named by <see cref="EndMessage"/>).
/// </summary>
public sealed class Animation : GameBehaviour
{
    private Dictionary<string, AnimationState> states = new();
    private AnimationState? current;
    // Counts calls to Play, so that the end of a clip can tell that one of its events restarted it.
    private int plays;

    /// <summary>The clip played on start when <see cref="PlayAutomatically"/>.</summary>
    public AnimationClip? Clip { get; set; }
    public bool PlayAutomatically { get; set; } = true;
    /// <summary>Raised with the clip's name when a non-looping clip reaches its end.</summary>
    public event Action<string>? ClipEnded;
    /// <summary>A method name sent to the object's behaviours when a clip ends; empty sends none.</summary>
    public string EndMessage { get; set; } = "";

    public AnimationState? this[string name] => states.TryGetValue(name, out var s) ? s : null;
    public int ClipCount => states.Count;
    public bool IsPlaying => current is { Enabled: true };

    internal override void OnClonedInternal()
    {
        base.OnClonedInternal();
        // A copy plays on its own: copy the states, not the references.
        var copy = states.Values.ToList();
        var playing = current?.Name;
        states = new Dictionary<string, AnimationState>();
        foreach (var s in copy) states[s.Name] = new AnimationState(s.Name, s.Clip) { Speed = s.Speed, WrapMode = s.WrapMode };
        current = playing != null && states.TryGetValue(playing, out var st) ? st : null;
        ClipEnded = null;
    }

    public void AddClip(AnimationClip clip, string name)
    {
        clip.Prepare();
        states[name] = new AnimationState(name, clip);
        Clip ??= clip;
    }

    public void RemoveClip(string name) { if (current?.Name == name) current = null; states.Remove(name); }

    protected override void Start()
    {
        if (PlayAutomatically && current == null && Clip != null)
        {
            var name = states.FirstOrDefault(kv => kv.Value.Clip == Clip).Key;
            if (name == null) { AddClip(Clip, Clip.Name); name = Clip.Name; }
            Play(name);
        }
    }

    /// <summary>Starts the named clip from its beginning and applies its first pose at once; false when it is unknown.</summary>
    public bool Play(string name)
    {
        if (!states.TryGetValue(name, out var s))
        {
            Log.Warning($"Animation on {Name}: no clip named {name}", this);
            return false;
        }
        if (current != null && current != s) current.Enabled = false;
        plays++;
        current = s;
        s.Time = 0;
        s.Enabled = true;
        s.Clip.SampleAnimation(GameObject, 0);
        FireEvents(s, -1e-6f, 0f);
        return true;
    }

    public bool Play() => Clip != null && Play(states.FirstOrDefault(kv => kv.Value.Clip == Clip).Key ?? "");

    public bool IsPlayingClip(string name) => current is { Enabled: true } c && c.Name == name;

    public void Stop()
    {
        if (current != null) current.Enabled = false;
        current = null;
    }

    public void Stop(string name) { if (current?.Name == name) Stop(); }

    /// <summary>Applies the named clip's pose at a time without playing it.</summary>
    public void Sample(string name, float time)
    {
        if (states.TryGetValue(name, out var s)) s.Clip.SampleAnimation(GameObject, time);
    }

    protected override void Update() => Advance(Kinfold.Engine.Time.DeltaTime);

    internal void Advance(float dt)
    {
        var s = current;
        if (s == null || !s.Enabled) return;
        float len = s.Length;
        float before = s.Time;
        s.Time += dt * s.Speed;
        if (s.WrapMode is WrapMode.Loop or WrapMode.PingPong && len > 0)
        {
            float local = s.WrapMode == WrapMode.Loop ? MathEx.Repeat(s.Time, len) : MathEx.PingPong(s.Time, len);
            if (s.Time >= len && s.WrapMode == WrapMode.Loop)
            {
                FireEvents(s, MathEx.Repeat(before, len), len);
                s.Time = MathEx.Repeat(s.Time, len);
                FireEvents(s, -1e-6f, s.Time);
            }
            else FireEvents(s, before, s.Time);
            s.Clip.SampleAnimation(GameObject, local);
            return;
        }
        if (s.Time >= len)
        {
            s.Clip.SampleAnimation(GameObject, len);
            int playsBefore = plays;
            FireEvents(s, before, len);
            // An event that played this clip again has restarted it: that play stands.
            bool restarted = plays != playsBefore && current == s;
            if (s.WrapMode == WrapMode.ClampForever) { if (!restarted) s.Time = len; return; }
            if (!restarted)
            {
                s.Enabled = false;
                s.Time = len;
                if (current == s) current = null;
            }
            RaiseEnd(s.Name);
            return;
        }
        s.Clip.SampleAnimation(GameObject, s.Time);
        FireEvents(s, before, s.Time);
    }

    // Events in (from, to]; a clip start passes a from just below 0 so that events at 0 fire.
    private void FireEvents(AnimationState s, float from, float to)
    {
        var events = s.Clip.EventList;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (!(e.Time > from && e.Time <= to)) continue;
            if (e.Callback != null)
            {
                try { e.Callback(); } catch (Exception ex) { Log.Exception(ex, this, "animation event"); }
            }
            else if (e.FunctionName.Length > 0) GameObject.SendMessage(e.FunctionName, SendMessageOptions.DontRequireReceiver);
        }
    }

    private void RaiseEnd(string name)
    {
        try { ClipEnded?.Invoke(name); } catch (Exception e) { Log.Exception(e, this, "clip end"); }
        if (EndMessage.Length > 0) GameObject.SendMessage(EndMessage, SendMessageOptions.DontRequireReceiver);
    }
}
