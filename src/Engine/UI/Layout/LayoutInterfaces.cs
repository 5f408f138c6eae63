namespace Varn.Engine;

/// <summary>
/// Something that reports layout sizes of its rect: minimum, preferred and flexible width and height (a negative
/// value means "no opinion"), and a priority (the highest priority with an opinion wins; equal priorities take
/// the largest value). The layout asks for the horizontal values first, then the vertical ones, each time after
/// <see cref="CalculateLayoutInputHorizontal"/> or <see cref="CalculateLayoutInputVertical"/>.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    int layoutPriority { get; }
}

/// <summary>Something that places or sizes rects during a layout rebuild: first horizontally, then vertically.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places and sizes its children (layout groups).</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that sizes its own rect (content size fitter).</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>An element the layout groups above it leave alone when it says so.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}

/// <summary>Padding inside a layout group, in canvas units.</summary>
[Serializable]
public struct RectOffset
{
    public int left, right, top, bottom;

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public readonly int horizontal => left + right;
    public readonly int vertical => top + bottom;
}
