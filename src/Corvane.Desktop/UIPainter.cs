namespace Corvane.Desktop;

/// <summary>Paints the UI toolkit's draw list over the scene.</summary>
internal sealed class UIPainter
{
    readonly Fonts fonts;
    public int Batches { get; private set; }

    public UIPainter(Fonts fonts) { this.fonts = fonts; }

    public void Register() { }
    public void Unregister() { }
    public void BeginFrame() => Batches = 0;
    public void Paint(int width, int height) { }
}
