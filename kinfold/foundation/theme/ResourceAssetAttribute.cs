namespace OrvaStandardExt;

/// <summary>Tells editing tools which kind of asset a resource-name field names; nothing reads it at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ResourceAssetAttribute : Attribute
{
    public ResourceAssetAttribute(Type assetType) => AssetType = assetType;

    public Type AssetType { get; }
}
