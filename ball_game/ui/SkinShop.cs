using System.Globalization;
using Korvane.Platform;

namespace Korvane.Balls.UI;

/// <summary>
/// The skin shop: one tile per skin of the soccer ball. Skin 0 is owned from the start; the
/// others are bought with gems strictly in order, and any owned skin can be chosen. A live
/// preview ball in the chosen skin bounces behind the shop while it is open. Each purchase and
/// each choice is saved at once.
/// </summary>
public class CustomizationDialog : BallDialog<CustomizationDialog>
{
    public BallButton[] BallButtons = [];

    private readonly BallType _BallType = BallType.Soccer;

    public override void Show()
    {
        base.Show();
        SetupBallButtons();
        PreviewAPI.Instance?.Show();
    }

    public void SetupBallButtons()
    {
        for (int i = 0; i < BallButtons.Length; i++) BallButtons[i].Setup(_BallType, i, OnBuyBall, OnUseBall);
    }

    /// <summary>
    /// Why the tiles cannot all show a skin (null when they can): each tile needs a price and a
    /// picture of its own number, and a skin template to wear.
    /// </summary>
    public static string? TileProblem(int tiles, int prices, int pictures, int skins)
    {
        if (tiles > prices) return $"the skin shop has {tiles} tiles but {prices} prices";
        if (tiles > pictures) return $"the skin shop has {tiles} tiles but {pictures} pictures";
        if (tiles > skins) return $"the skin shop has {tiles} tiles but {skins} skins";
        return null;
    }

    public void OnBuyBall(int index)
    {
        int price = ConfigAPI.GetBallConfig(_BallType, index).Cost;
        if (ProfileAPI.Gems < price) return;
        ProfileAPI.ChangeGems(-price);
        ProfileAPI.SetSkinID(_BallType, index);
        ProfileAPI.SetMaxSkinID(_BallType, index);
        SetupBallButtons();
        ProfileAPI.Save();
        PreviewAPI.Instance?.ApplyChanges();
    }

    public void OnUseBall(int index)
    {
        ProfileAPI.SetSkinID(_BallType, index);
        SetupBallButtons();
        ProfileAPI.Save();
        PreviewAPI.Instance?.ApplyChanges();
    }

    public void OnClose()
    {
        SoundAPI.Play(SoundName.Click);
        CloseDialog();
    }

    protected override void CloseDialog() => BlackDialog.Instance?.Appear(Color.Black, Callback);

    /// <summary>The screen is black: back to the menu under the fade.</summary>
    public void Callback()
    {
        base.CloseDialog();
        PreviewAPI.Instance?.Hide();
        MainMenuDialog.Instance?.Show();
        BlackDialog.Instance?.Disappear(Color.Black, true);
    }
}

/// <summary>One skin tile: locked, for sale (a silhouette with its price), owned, or chosen (with the tick).</summary>
public class BallButton : Component
{
    private static readonly Color Silhouette = new(0, 0, 0, 0.5f);

    public Button? BuyButton;
    public TextLabel? BuyButtonCost;
    public Button? UseButton;
    public GameObject? UseButtonCheck;
    public Image? Icon;
    public GameObject? Lock;

    private BallType _BallType;
    private int _ID;
    private Action<int>? _BuyCallback;
    private Action<int>? _UseCallback;

    public void Reset()
    {
        BuyButton?.GameObject.SetActive(false);
        UseButton?.GameObject.SetActive(false);
        UseButtonCheck?.SetActive(false);
        Icon?.GameObject.SetActive(true);
        Lock?.SetActive(true);
        if (Icon is not null) Icon.Color = Silhouette;
    }

    public void Setup(BallType ballType, int id, Action<int> buyCallback, Action<int> useCallback)
    {
        Reset();
        _BallType = ballType;
        _ID = id;
        _BuyCallback = buyCallback;
        _UseCallback = useCallback;
        var icons = ResourceAPI.Instance?.BallIcons;
        if (Icon is not null && icons is not null && (int)ballType < icons.Length && id < icons[(int)ballType].Sprites.Length)
            Icon.Sprite = icons[(int)ballType].Sprites[id];
        if (BuyButtonCost is not null)
            BuyButtonCost.Text = Localization.GemGlyph + ConfigAPI.GetBallConfig(ballType, id).Cost.ToString(CultureInfo.InvariantCulture);
        int d = id - ProfileAPI.GetMaxSkinID(ballType);
        if (d >= 2) Icon?.GameObject.SetActive(false);
        else if (d == 1)
        {
            BuyButton?.GameObject.SetActive(true);
            Lock?.SetActive(false);
        }
        else
        {
            if (Icon is not null) Icon.Color = Color.White;
            Lock?.SetActive(false);
            UseButton?.GameObject.SetActive(true);
            UseButtonCheck?.SetActive(id == ProfileAPI.GetSkinID(ballType));
        }
    }

    public void OnClick() => _BuyCallback?.Invoke(_ID);

    public void OnUse()
    {
        if (_ID != ProfileAPI.GetSkinID(_BallType)) _UseCallback?.Invoke(_ID);
    }
}

/// <summary>The main menu's skin-shop button, offered once the first journey level is won, with a badge when the next skin is affordable.</summary>
public class CustomizeButton : Component
{
    public GameObject? Notification;

    public void Show()
    {
        if (ProfileAPI.GetModeData(0).CurrentLevel == 0)
        {
            GameObject.SetActive(false);
            return;
        }
        GameObject.SetActive(true);
        var data = ProfileAPI.Data;
        if (!data.CustomizeNotification)
        {
            int m = ProfileAPI.GetMaxSkinID(BallType.Soccer);
            var prices = ConfigAPI.Data.BallsConfigs.Length > 0 ? ConfigAPI.Data.BallsConfigs[0].Configs : [];
            if (m < prices.Length - 1 && ProfileAPI.Gems >= prices[m + 1].Cost) data.CustomizeNotification = true;
        }
        Notification?.SetActive(data.CustomizeNotification);
    }

    public void OnClick()
    {
        SoundAPI.Play(SoundName.Click);
        BlackDialog.Instance?.Appear(Color.Black, Callback);
        ProfileAPI.Data.CustomizeNotification = false;
    }

    /// <summary>The screen is black: the shop replaces the menu under the fade.</summary>
    public void Callback()
    {
        MainMenuDialog.Instance?.Hide();
        CustomizationDialog.Instance?.Show();
        BlackDialog.Instance?.Disappear(Color.Black, true);
    }
}
