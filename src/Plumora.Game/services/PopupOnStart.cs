using System.Collections;
using System.Globalization;
using Plumora.Engine;

namespace Plumora.Game;

/// <summary>
/// Opens a popup of the map by itself once the map has settled (the --popup option), so it can be looked
/// at or captured: "comments:LEVEL" (":scrolled" scrolls the list half way once it is filled),
/// "signin:TEXT" (the prompt with TEXT typed), "userinfo", "medals" or "shop" ("shop:gold" on its coin packs).
/// </summary>
public sealed class PopupOnStart : Component
{
    public string what = "";

    protected override void Start() => StartRoutine(Open(), "PopupOnStart");

    private IEnumerator Open()
    {
        yield return Wait.Realtime(0.6f);
        var map = SelectLevelControl.instance;
        if (map == null) yield break;
        string[] parts = what.Split(':', 3);
        switch (parts[0])
        {
            case "comments":
            {
                int level = parts.Length > 1 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 ? n : 1;
                map.SetLevel(map.avata.Transform.Position, level);
                CommentControl.instance?.ShowComment();
                if (parts.Length < 3 || parts[2] != "scrolled") yield break;
                yield return Wait.Until(() => CommentControl.instance is { } c && c.listView.Count > 0 && c.listView.View.MaxOffset > 0, 600);
                if (CommentControl.instance is { } shown) shown.listView.View.ScrollOffset = shown.listView.View.MaxOffset / 2;
                break;
            }
            case "signin":
            {
                var prompt = SignInControl.Open(null);
                if (parts.Length > 1) prompt.inputName.Text = "";
                if (parts.Length > 1) prompt.inputName.Insert(what[(what.IndexOf(':') + 1)..]);
                break;
            }
            case "userinfo":
                map.ShowUserInfoPopup();
                break;
            case "medals":
                map.ShowMedalPopup();
                break;
            case "shop":
                map.ShowShopPopup();
                if (parts.Length > 1 && parts[1] == "gold") ShopControl.instance?.ShowShopGold();
                break;
            default:
                Log.Error("Loi PopupOnStart: no popup \"" + what + "\"");
                break;
        }
    }
}
