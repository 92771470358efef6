using System.Numerics;
using Plumora.Engine;

namespace Plumora.Game;

/// <summary>
/// Fits the painted map to the screen width and tells the camera how tall it is. Added to the map root
/// once its sections are in place; the last child is the topmost section.
/// </summary>
public sealed class MapGenerator : Component
{
    /// <summary>Design width of the map picture in pixels (100 pixels to a map unit).</summary>
    public float BASE_WIDTH = MapLayout.BaseWidth;

    public WorldCameraBehaviour cam = null!;

    protected override void Awake()
    {
        cam ??= WorldCameraBehaviour.instance!;
        if (cam == null)
        {
            Log.Error("Loi MapGenerator: no map camera");
            return;
        }
        Layout();
    }

    public void Layout()
    {
        float ortho = cam.orthoSize;
        float aspect = Screen.Height > 0 ? Screen.Width / Screen.Height : 9f / 16f;
        float s = 2f * ortho * aspect * 100f / BASE_WIDTH;
        Transform.LocalScale = new Vector2(s, s);
        Transform.Position = Vector2.Zero;

        if (Transform.ChildCount == 0) return;
        var top = Transform.GetChild(Transform.ChildCount - 1);
        float half = 0;
        if (top.GameObject.GetComponent<SpriteRenderer>() is { } r)
            half = (r.Size ?? r.Sprite?.Size ?? Vector2.Zero).Y * top.LossyScale.Y / 2f;
        cam.SetBoundary(0, top.Position.Y + half);
    }
}
