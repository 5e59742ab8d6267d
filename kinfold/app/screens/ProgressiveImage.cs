using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>Drives the "_PixelIndex" property of its image's own material copy every frame.</summary>
public class ProgressiveImage : GameBehaviour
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

    protected override void Update() => material?.SetFloat(PixelIndexProperty, PixelIndex);
}
