namespace Kinfold.Tools.Art;

public static class Pictures
{
    public static void Draw(string root) { }
}
