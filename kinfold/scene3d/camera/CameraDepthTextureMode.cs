using Kinfold.Engine;
using OrvaStandardExt;

namespace Kinfold;

/// <summary>
/// Lets several users ask one camera for its depth, depth-and-normals or motion-vector textures:
/// each kind stays on while at least one user holds it. The engine keeps the flags for its callers.
/// </summary>
public class CameraDepthTextureMode : GameBehaviour
{
    public int depthCounter;
    public int depthNormalCounter;
    public int motionVectorCounter;
    public Camera? cam;

    // Created and enabled come together: one line for both.
    protected override void Awake() => cam = GetComponent<Camera>();

    protected override void OnEnable()
    {
        cam = GetComponent<Camera>();
        if (cam == null) Log.Error("No Camera on " + Name, this);
    }

    public void Add(DepthTextureMode flags) => Count(flags, 1);
    public void Remove(DepthTextureMode flags) => Count(flags, -1);

    private void Count(DepthTextureMode flags, int by)
    {
        if ((flags & DepthTextureMode.Depth) != 0) depthCounter += by;
        if ((flags & DepthTextureMode.DepthNormals) != 0) depthNormalCounter += by;
        if ((flags & DepthTextureMode.MotionVectors) != 0) motionVectorCounter += by;
        Refresh();
    }

    private void Refresh()
    {
        if (cam == null)
        {
            Log.Error("No Camera on " + Name, this);
            return;
        }
        var wanted = DepthTextureMode.None;
        if (depthCounter > 0) wanted |= DepthTextureMode.Depth;
        if (depthNormalCounter > 0) wanted |= DepthTextureMode.DepthNormals;
        if (motionVectorCounter > 0) wanted |= DepthTextureMode.MotionVectors;
        if (cam.DepthTextureMode != wanted) cam.DepthTextureMode = wanted;
    }

    /// <summary>The counters and the camera's mode, for a look while debugging.</summary>
    public void Debug()
        => Log.Info("DepthTextureMode is " + (cam?.DepthTextureMode.ToString() ?? "none") + " depth : " + depthCounter
            + " depthNormalCounter : " + depthNormalCounter + " motionVectorCounter : " + motionVectorCounter, this);
}

/// <summary>Depth-texture requests on any camera, through its <see cref="CameraDepthTextureMode"/>.</summary>
public static class CameraExtend
{
    public static void AddDepthTextureMode(Camera camera, DepthTextureMode flags)
        => UTILES.GetOrAddComponent<CameraDepthTextureMode>(camera)?.Add(flags);

    public static void RemoveDepthTextureMode(Camera camera, DepthTextureMode flags)
        => UTILES.GetOrAddComponent<CameraDepthTextureMode>(camera)?.Remove(flags);

    public static bool HasDepthFlag(Camera camera, DepthTextureMode flag) => (camera.DepthTextureMode & flag) != 0;
}
