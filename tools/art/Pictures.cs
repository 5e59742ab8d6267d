namespace Kinfold.Tools.Art;

/// <summary>The economy's pictures: icons, reward slots and the image list's demo pictures (the avatars' portraits are rendered from their models by tools/avatar-art).</summary>
public static class Pictures
{
    public static void Draw(string root)
    {
        Items.Draw(root);
        Scenes.Draw(root);
    }
}
