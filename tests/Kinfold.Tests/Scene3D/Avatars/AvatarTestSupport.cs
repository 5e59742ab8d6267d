using System.Reflection;
using Kinfold.Engine;
using Kinfold.Tests.App;

namespace Kinfold.Tests.Scene3D.Avatars;

/// <summary>A headless world on a fixed clock with the avatar assets registered and no rig in a slot.</summary>
public abstract class AvatarTest : AppTest
{
    protected readonly HeadlessHost Host;

    protected AvatarTest()
    {
        Log.ToConsole = false;
        Host = new HeadlessHost();
        CameraAvatarRendererBase.ResetSlots();
        AvatarModels.ForgetReported();
        CharSelectionQuickMode.ResetState();
        AvatarAssets.Register();
        Host.Start();
        Log.ClearRecent();
    }

    /// <summary>The stored catalogue, as a screen-state scene takes it.</summary>
    protected void UseStoredCatalogue()
    {
        ProductsLoader.StartUp(fetch: false);
        Assert.True(Host.RunUntil(() => ProductsLoader.isProductsListReady, 10));
    }

    /// <summary>Avatar products with these ids, free of charge.</summary>
    protected static void UseAvatars(params string[] ids)
    {
        var list = ids.Select(id => new Product { Id = id, Cost = 0, productType = ProductType.avatar }).ToList();
        typeof(ProductsLoader).GetProperty(nameof(ProductsLoader.AvatarsProducts), BindingFlags.Public | BindingFlags.Static)!.SetValue(null, list);
    }

    protected static string[] Warnings() => Log.Recent().Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();

    /// <summary>A plain two-part model registered as "avatars/NAME".</summary>
    protected static void RegisterModel(string name, Func<GameObject> build) => Resources.RegisterTemplate("avatars/" + name, build);

    protected static GameObject Cube(Transform parent, string name, Vector3 position, Vector3 scale)
    {
        var go = Primitives.CreateObject(PrimitiveType.Cube, name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        return go;
    }

    public override void Dispose()
    {
        CameraAvatarRendererBase.ResetSlots();
        CharSelectionQuickMode.ResetState();
        Host.Dispose();
        base.Dispose();
    }
}
