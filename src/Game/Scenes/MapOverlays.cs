using System.Numerics;
using PatrolCity.App;
using PatrolCity.Content;
using PatrolCity.Drive;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.UI;
using PatrolCity.World;

namespace PatrolCity.Scenes;

/// <summary>
/// What is drawn over the map's picture: on the large map the streets' names, a legend and a large marker
/// for the player's car; under the small map the name of the street the car is on.
/// </summary>
public static class MapOverlays
{
    public const string LARGE_ONLY = "Large Map Overlay";
    public const string PLAYER_MARKER = "Player Marker";
    public const string LEGEND = "Map Legend";
    public const string STREET_CAPTION = "Street Name";
    /// <summary>Canvas units of the street names' letters on the large map.</summary>
    public const float NAME_SIZE = 18f;
    public const float MARKER_SIZE = 44f;

    public static readonly Color NameColor = new(1f, 1f, 1f, 0.92f);
    public static readonly Color ExpresswayNameColor = new(1f, 0.86f, 0.45f, 0.95f);
    public static readonly Color MarkerColor = new(1f, 0.85f, 0.2f);
    private static readonly Color MarkerEdge = new(0.05f, 0.06f, 0.1f, 0.95f);
    private static readonly Color CaptionBacking = new(0.03f, 0.05f, 0.1f, 0.78f);

    /// <summary>
    /// The large map's names and legend, children of the map's picture and hidden until it is large; returns
    /// the group and each name with the point of the ground it stands over.
    /// </summary>
    public static (SceneObject Group, (Widget Label, Vector3 At)[] Names) BuildLargeOnly(RawImage map, CityLayout layout, MiniMapController.LargeView view)
    {
        var group = new SceneObject(LARGE_ONLY, map.Owner);
        group.AddComponent<Widget>().Stretch();
        var names = new SceneObject("Street Names", group);
        names.AddComponent<Widget>().Stretch();
        var placed = new List<(Widget, Vector3)>();
        foreach (var label in MapStreetLabels.Place(layout.Streets, view, NAME_SIZE))
        {
            var street = layout.Streets[label.StreetId];
            var text = UiKit.Label(names, label.Name, label.Name, NAME_SIZE, TextAnchor.MiddleCenter, bold: true,
                color: street.Kind == StreetKind.Expressway ? ExpresswayNameColor : NameColor);
            var upright = label.Vertical ? new Vector2(label.Box.Y, label.Box.X) : label.Box;
            text.Place(label.At, Vector2.Zero, upright);
            text.Pivot = new Vector2(0.5f, 0.5f);
            text.AnchorMin = text.AnchorMax = label.At;
            // A north-south name reads from the bottom up.
            text.Rotation = label.Vertical ? -90f : 0f;
            text.Wrap = false;
            text.Shadow = true;
            text.RaycastTarget = false;
            placed.Add((text, label.World));
        }
        BuildLegend(group);
        group.SetActive(false);
        return (group, [.. placed]);
    }

    /// <summary>A small key beside the large map's lower left corner: the car, the route and the target.</summary>
    private static void BuildLegend(SceneObject group)
    {
        const float ROW_HEIGHT = 34f;
        var rows = new (string Caption, Action<SceneObject> Swatch)[]
        {
            ("You", o => Arrow(o, new Vector2(26, 26), 0f)),
            ("Route", o => Swatch(o, MissionWiring.RouteColor, new Vector2(28, 7), 3f, 2f, MissionWiring.RouteOutline)),
            ("Target", o => Swatch(o, MissionWiring.TargetColor, new Vector2(18, 18), 9f, 3f, Color.White)),
            ("Expressway", o => Swatch(o, ExpresswayNameColor, new Vector2(28, 10), 2f, 0f, Color.White)),
        };
        var panel = UiKit.Panel(group, LEGEND, UiKit.PanelColor, null, 14f);
        var size = new Vector2(200, rows.Length * ROW_HEIGHT + 16);
        panel.Place(new Vector2(0, 1), new Vector2(-12, 0), size);
        panel.Pivot = new Vector2(1, 1);
        panel.RaycastTarget = false;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = new SceneObject(rows[i].Caption, panel.Owner);
            row.AddComponent<Widget>().Place(new Vector2(0, 0), new Vector2(10, 8 + i * ROW_HEIGHT), new Vector2(size.X - 20, ROW_HEIGHT)).Pivot = Vector2.Zero;
            var swatch = new SceneObject("Swatch", row);
            swatch.AddComponent<Widget>().Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(34, ROW_HEIGHT)).Pivot = new Vector2(0, 0.5f);
            rows[i].Swatch(swatch);
            var caption = UiKit.Label(row, "Caption", rows[i].Caption, 22f, TextAnchor.MiddleLeft, color: UiKit.TextColor);
            caption.Stretch(44, 0, 0, 0);
        }
    }

    /// <summary>A legend's sample of a mark on the map: a rounded patch in its colour and edge.</summary>
    private static void Swatch(SceneObject row, Color color, Vector2 size, float corner, float edge, Color edgeColor)
    {
        var patch = UiKit.Panel(row, "Patch", color, null, corner, outline: false);
        patch.OutlineWidth = edge;
        patch.OutlineColor = edgeColor;
        patch.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        patch.RaycastTarget = false;
    }

    /// <summary>
    /// The car's marker on the large map: a gold arrow edged in black inside a ring, made last among the
    /// picture's children so it is drawn over the names and the route. Returns the marker and its turned images.
    /// </summary>
    public static (Widget Marker, Image[] Turned) BuildPlayerMarker(SceneObject largeOnly)
    {
        var holder = new SceneObject(PLAYER_MARKER, largeOnly.Parent!);
        var marker = holder.AddComponent<Widget>();
        marker.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(MARKER_SIZE * 1.6f, MARKER_SIZE * 1.6f));
        marker.Pivot = new Vector2(0.5f, 0.5f);
        var ring = UiKit.Panel(holder, "Ring", new Color(1f, 0.85f, 0.2f, 0.18f), null, MARKER_SIZE * 0.8f, outline: false);
        ring.OutlineWidth = 3f;
        ring.OutlineColor = MarkerColor;
        ring.Stretch();
        ring.RaycastTarget = false;
        var edge = Arrow(holder, new Vector2(MARKER_SIZE + 10, MARKER_SIZE + 10), 0f, MarkerEdge);
        var arrow = Arrow(holder, new Vector2(MARKER_SIZE, MARKER_SIZE), 0f);
        holder.SetActive(false);
        return (marker, [edge, arrow]);
    }

    private static Image Arrow(SceneObject parent, Vector2 size, float rotation, Color? color = null)
    {
        var image = new SceneObject("Arrow", parent).AddComponent<Image>();
        image.Texture = Icons.Get(Icon.MinimapCar);
        image.PreserveAspect = true;
        image.Color = color ?? MarkerColor;
        image.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        image.Rotation = rotation;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>The caption along the small map's lower edge naming the street under the car, and its backing (shown with it).</summary>
    public static (SceneObject Shown, Text Caption) BuildStreetCaption(RawImage map)
    {
        var backing = UiKit.Panel(map.Owner, STREET_CAPTION, CaptionBacking, null, 12f, outline: false);
        backing.Place(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(MiniMapController.SMALL_IMAGE - 40, 36));
        backing.RaycastTarget = false;
        var text = UiKit.Label(backing.Owner, "Text", "", 22f, TextAnchor.MiddleCenter, bold: true, color: UiKit.TextColor);
        text.Wrap = false;
        backing.Owner.SetActive(false);
        return (backing.Owner, text);
    }
}
