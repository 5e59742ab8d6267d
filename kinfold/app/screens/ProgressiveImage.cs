using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>
/// Drives the "_PixelIndex" property of its image's own material copy every frame. A clip drives
/// <see cref="PixelIndex"/> through its alpha curve, the one number clips carry besides the transform.
/// </summary>
public class ProgressiveImage : GameBehaviour, IClipColorTarget
{
    public const string PixelIndexProperty = "_PixelIndex";

    public float PixelIndex;
    public Graphic? image;
    public Material? material;

    protected override void Start()
    {
        image = GetComponent<Graphic>();
        if (image?.Material is not { } shared) return;
        // A copy of its own, so the loader's emblem never changes every other user of the material.
        image.Material = new Material(shared) { Name = shared.Name + " (copy)" };
        material = image.Material;
    }

    public Color ClipColor
    {
        get => new(1, 1, 1, PixelIndex);
        set => PixelIndex = value.A;
    }

    protected override void Update() => material?.SetFloat(PixelIndexProperty, PixelIndex);
}
