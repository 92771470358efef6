using System.Numerics;
using Plumora.Engine;

namespace Plumora.Game;

/// <summary>The vertical span of the map in world units; the camera never shows past it.</summary>
public sealed class WorldMapBoundary
{
    public float minY;
    public float maxY;

    public void Set(float min, float max)
    {
        minY = min;
        maxY = max;
    }

    public float Clamp(float value) => Math.Clamp(value, minY, Math.Max(minY, maxY));

    /// <summary>The camera centre kept so that a view of half-height orthoSize stays inside the span.</summary>
    public Vector2 ClampCameraPosition(Vector2 position, float orthoSize)
    {
        float low = minY + orthoSize;
        // A map shorter than the view pins the camera to its bottom rather than inverting the range.
        float high = Math.Max(low, maxY - orthoSize);
        return new Vector2(position.X, Math.Clamp(position.Y, low, high));
    }
}

/// <summary>
/// The map camera: a press on empty map starts a drag that scrolls the map vertically, a press on a
/// level button selects it instead. The camera eases toward its target every frame.
/// </summary>
public sealed class WorldCameraBehaviour : Component
{
    private static readonly WorldLocal<WorldCameraBehaviour?> current = new();
    public static WorldCameraBehaviour? instance { get => current.Value; set => current.Value = value; }

    // Unity-style easing: the fraction is per 1/50 s step; frames of other lengths get the same feel.
    private const float StepSeconds = 0.02f;

    public bool isDragging;

    /// <summary>Last pointer position in screen pixels.</summary>
    public Vector2 tempPosition;

    /// <summary>Fraction of the remaining distance covered per step.</summary>
    public float lerpValue = 0.25f;

    public Vector2 targetPosition;

    /// <summary>World units per screen pixel; the drag moves the target by twice this per pixel.</summary>
    public float uiworldRatio;

    public WorldMapBoundary boundary = new();
    public LevelBtn? btnSelected;
    public Camera cam = null!;

    private float ratioForHeight;

    public float orthoSize => cam.OrthographicSize;

    protected override void Awake()
    {
        instance = this;
        cam = GetComponent<Camera>() ?? AddComponent<Camera>();
        targetPosition = Transform.Position;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SetBoundary(float x, float y)
    {
        var b = new WorldMapBoundary();
        b.Set(x, y);
        boundary = b;
    }

    /// <summary>Puts the camera at a point at once, with no easing.</summary>
    public void JumpTo(Vector2 position)
    {
        targetPosition = position;
        Transform.Position = position;
    }

    protected override void Update()
    {
        RefreshRatio();
        if (Time.TimeScale <= 0) return;

        if (Input.PointerPressedThisFrame && !Input.PressWasOnUI)
        {
            var hit = Input.OverlapPoint(Input.PointerWorldPosition);
            if (hit != null)
            {
                btnSelected = hit.GameObject.GetComponent<LevelBtn>();
            }
            else
            {
                isDragging = true;
                tempPosition = Input.PointerScreenPosition;
            }
        }

        if (Input.PointerReleasedThisFrame || !Input.PointerHeld)
        {
            btnSelected = null;
            isDragging = false;
        }

        if (Input.PointerHeld && isDragging)
        {
            var d = Input.PointerScreenPosition - tempPosition;
            // Screen y grows downward: dragging the finger up (d.Y < 0) lowers the camera, so the map follows.
            targetPosition += new Vector2(0, d.Y * uiworldRatio * 2f);
            targetPosition = boundary.ClampCameraPosition(targetPosition, orthoSize);
            tempPosition = Input.PointerScreenPosition;
        }

        float k = 1f - MathF.Pow(1f - Math.Clamp(lerpValue, 0f, 1f), Time.DeltaTime / StepSeconds);
        Transform.Position = Vector2.Lerp(Transform.Position, targetPosition, k);
    }

    // Half a view height per screen height, so the map tracks the finger one to one (twice the ratio per pixel).
    private void RefreshRatio()
    {
        if (Screen.Height <= 0 || ratioForHeight == Screen.Height) return;
        ratioForHeight = Screen.Height;
        uiworldRatio = orthoSize / Screen.Height;
    }
}
