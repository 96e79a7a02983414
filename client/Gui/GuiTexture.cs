namespace Tarnok.View;

/// <summary>A texture made by a GUI backend; the id is the backend's own handle.</summary>
public sealed class GuiTexture(int id, int width, int height)
{
    public readonly int Id = id;
    public readonly int Width = width;
    public readonly int Height = height;
}
