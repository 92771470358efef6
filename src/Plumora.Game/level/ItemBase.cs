using System.Globalization;
using Plumora.Engine;
using Plumora.Game.Art;

namespace Plumora.Game;

/// <summary>A booster icon with the player's stock of it, for screens outside the level (lives dialog, shop).</summary>
public sealed class ItemBase : Component
{
    public UIImage? iItemIcon;
    public UIText? tItemQuantity;
    public ItemType type;

    private ItemModule? _item;

    public ItemModule? item
    {
        get => _item;
        set
        {
            _item = value;
            if (value == null)
            {
                // Not in the item table: say so rather than show a stock that means nothing.
                Log.Error("Loi ItemBase: " + type + " is not in the item table");
                if (tItemQuantity != null) tItemQuantity.Text = "";
                return;
            }
            if (iItemIcon != null) iItemIcon.Sprite = ItemDefine.instance?.GetItemSprite(value.type) ?? SpriteCatalog.Find(DefineKeys.Item(value.type));
            int stock = GameManager.dataSave != null ? GameManager.GetSaveItemQuantity(value.type) : 0;
            if (tItemQuantity != null) tItemQuantity.Text = stock.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void Start() => item = GameManager.GetItemViaType(type);

    protected override void OnEnable()
    {
        if (_item != null) item = GameManager.GetItemViaType(type);
    }

    public void Init() => item = _item ?? GameManager.GetItemViaType(type);
}
