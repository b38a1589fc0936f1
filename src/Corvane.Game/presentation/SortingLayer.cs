/*
 * Copies the layer name and order onto the assigned renderer at Start and on each UpdateSorting
 * call, so a value written straight to the fields shows only after the next call; a null or other
 * component is left alone.
 */
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>Puts a mesh or sprite renderer on a named sorting layer and order.</summary>
public class SortingLayer : Component
{
    public Component? render;
    public string sortingLayerName = "Default";
    public int sortingOrder;

    protected override void Start() => UpdateSorting();

    public void UpdateSorting(string name, int pos)
    {
        sortingLayerName = name;
        sortingOrder = pos;
        UpdateSorting();
    }

    public void UpdateSorting()
    {
        switch (render)
        {
            case Renderer r: r.sortingLayerName = sortingLayerName; r.sortingOrder = sortingOrder; break;
            case SpriteRenderer s: s.sortingLayerName = sortingLayerName; s.sortingOrder = sortingOrder; break;
        }
    }
}
