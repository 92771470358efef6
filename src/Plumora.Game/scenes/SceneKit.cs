using System.Numerics;
using Plumora.Engine;
using Plumora.Game.Art;

namespace Plumora.Game.Scenes;

/// <summary>Small factories for the objects every scene builder makes: camera, canvas, pictures, texts, buttons.</summary>
public static class SceneKit
{
    public static readonly Color TextColor = new(1f, 0.98f, 0.92f);
    public static readonly Color OutlineColor = new(0.22f, 0.12f, 0.32f);

    public static Camera CreateCamera(float orthographicSize = 6.4f)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = orthographicSize;
        return cam;
    }

    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A picture; its size is the sprite's own size unless given.</summary>
    public static UIImage Image(Transform parent, string name, string spriteKey, Vector2 position, Vector2? size = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        var image = go.AddComponent<UIImage>();
        var sprite = SpriteCatalog.Get(spriteKey);
        image.Sprite = sprite;
        image.Size = size ?? sprite.Size;
        return image;
    }

    public static UIText Text(Transform parent, string name, string text, Vector2 position, Vector2 size, float fontSize = 40)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        var t = go.AddComponent<UIText>();
        t.Text = text;
        t.Size = size;
        t.FontSize = fontSize;
        t.Color = TextColor;
        t.Outline = OutlineColor;
        return t;
    }

    /// <summary>A vertical list that scrolls inside a clipped area of this size.</summary>
    public static UIListView List(Transform parent, string name, Vector2 position, Vector2 size, float spacing)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.AddComponent<UIScrollView>().Size = size;
        var list = go.AddComponent<UIListView>();
        list.Spacing = spacing;
        return list;
    }

    /// <summary>A button with its picture and, when given, a label on it.</summary>
    public static UIButton Button(Transform parent, string name, string spriteKey, string? label, Vector2 position, Action onClick, Vector2? size = null)
    {
        var image = Image(parent, name, spriteKey, position, size);
        var button = image.GameObject.AddComponent<UIButton>();
        button.Size = image.Size;
        button.OnClick += onClick;
        if (label != null) Text(image.Transform, name + "Label", label, Vector2.Zero, image.Size, image.Size.Y * 0.45f);
        return button;
    }

    /// <summary>
    /// Breaks a message into lines of at most <paramref name="width"/> characters, at spaces where it can;
    /// a word longer than a line (a file name, a path) breaks after a '-' or '/' before it is cut anywhere.
    /// </summary>
    public static string Wrap(string text, int width)
    {
        var lines = new List<string>();
        foreach (string paragraph in text.Split('\n'))
        {
            string rest = paragraph.Trim();
            while (rest.Length > width)
            {
                int cut = rest.LastIndexOf(' ', width);
                if (cut <= 0)
                {
                    int mark = Math.Max(rest.LastIndexOf('-', width - 1), rest.LastIndexOf('/', width - 1));
                    cut = mark > 0 ? mark + 1 : width;
                }
                lines.Add(rest[..cut].TrimEnd());
                rest = rest[cut..].TrimStart();
            }
            lines.Add(rest);
        }
        return string.Join('\n', lines);
    }
}
