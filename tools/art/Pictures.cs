namespace Kinfold.Tools.Art;

/// <summary>The economy's pictures: portraits, icons, reward slots and the image list's demo pictures.</summary>
public static class Pictures
{
    public static void Draw(string root)
    {
        Portraits.Draw(root);
        Items.Draw(root);
        Scenes.Draw(root);
    }
}
