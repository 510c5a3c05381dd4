using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.UI;

namespace PatrolCity.Progression;

/// <summary>The rank badge of the driving interface and the panel that lists every rank. Only displays.</summary>
public sealed class RankView : Component
{
    /// <summary>Shown in place of the missing points once the player holds the highest rank.</summary>
    public const string HIGHEST_RANK_TEXT = "Top rank reached";

    /// <summary>The view's scene objects and widgets.</summary>
    public sealed class Widgets
    {
        /// <summary>The badge object of the driving interface.</summary>
        public required SceneObject Badge;
        /// <summary>The ranks panel object.</summary>
        public required SceneObject Panel;
        /// <summary>One highlight per rank row of the panel, index = rank.</summary>
        public required Widget[] SelectedImages;
        /// <summary>The badge picture.</summary>
        public required Image CurrentRankImage;
        /// <summary>The label with the points still missing to the next rank.</summary>
        public required Text NextRankMoney;
        /// <summary>Labels that show the player's rank name (badge and panel).</summary>
        public Text[] CurrentRankNames = [];
        /// <summary>The badge control that opens the panel.</summary>
        public Button? OpenButton;
        /// <summary>The panel control that closes it.</summary>
        public Button? CloseButton;
    }

    private Widgets? _w;

    /// <summary>Scene data: the view's objects.</summary>
    public void Bind(Widgets widgets) => _w = widgets;

    /// <summary>The bound objects, or null before <see cref="Bind"/>.</summary>
    public Widgets? View => _w;

    /// <summary>Whether the badge is switched on.</summary>
    public bool IsShown => _w?.Badge.ActiveSelf == true;

    /// <summary>Whether the ranks panel is switched on.</summary>
    public bool IsRanksPanelShown => _w?.Panel.ActiveSelf == true;

    /// <summary>The text of the next-rank label.</summary>
    public string NextRankMoneyText => _w?.NextRankMoney.Value ?? "";

    /// <summary>The picture on the badge.</summary>
    public Texture2D? CurrentRankTexture => _w?.CurrentRankImage.Texture;

    /// <summary>Index of the highlight that is on, or -1 when none is.</summary>
    public int SelectedRank => _w is null ? -1 : Array.FindIndex(_w.SelectedImages, h => h.Owner.ActiveSelf);

    /// <summary>Switches the badge on.</summary>
    public void Show() => _w?.Badge.SetActive(true);

    /// <summary>Switches the badge off.</summary>
    public void Hide() => _w?.Badge.SetActive(false);

    /// <summary>Switches the ranks panel on.</summary>
    public void ShowRanksPanel() => _w?.Panel.SetActive(true);

    /// <summary>Switches the ranks panel off.</summary>
    public void HideRanksPanel() => _w?.Panel.SetActive(false);

    /// <summary>Puts a picture on the badge.</summary>
    public void SetCurrentRankImage(Texture2D? picture)
    {
        if (_w is not null)
            _w.CurrentRankImage.Texture = picture;
    }

    /// <summary>Writes the rank name on the badge and the panel.</summary>
    public void SetCurrentRankName(string rankName)
    {
        foreach (var label in _w?.CurrentRankNames ?? [])
            label.Value = rankName;
    }

    /// <summary>Writes the points still missing in the thousands format (negative when a promotion is due).</summary>
    public void SetNextRankMoney(int money)
    {
        if (_w is not null)
            _w.NextRankMoney.Value = TextUtils.FormatValueWithCommas(money, true);
    }

    /// <summary>Writes that no rank is left to reach.</summary>
    public void SetHighestRankReached()
    {
        if (_w is not null)
            _w.NextRankMoney.Value = HIGHEST_RANK_TEXT;
    }

    /// <summary>Switches on the highlight of the player's rank and every other one off.</summary>
    public void SetCurrentRankSelected()
    {
        if (_w is null)
            return;
        int rank = Tamsel.Instance?.PlayerData.Rank ?? 0;
        for (int i = 0; i < _w.SelectedImages.Length; i++)
            _w.SelectedImages[i].Owner.SetActive(i == rank);
    }
}
