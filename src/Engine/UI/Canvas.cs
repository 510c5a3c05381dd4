using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.UI;

/// <summary>The root of a UI tree, drawn over the 3D view; higher sort orders draw on top and take clicks first.</summary>
public sealed class Canvas : Component
{
    public const float REFERENCE_WIDTH = 1920f;
    public const float REFERENCE_HEIGHT = 1080f;

    public int SortOrder { get; set; }

    protected internal override void OnEnable() => Runtime.Ui.AddCanvas(this);
    protected internal override void OnDisable() => Runtime.Ui.RemoveCanvas(this);
}
