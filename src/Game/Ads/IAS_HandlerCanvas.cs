using PatrolCity.Engine.Core;
using PatrolCity.Engine.UI;

namespace PatrolCity.Ads;

/// <summary>
/// A house advert on screen: an interface image that shows one advert of the catalogue and opens the
/// advertised game's store page when clicked. It takes an advert each time it is enabled (or when the
/// cross-promotion system asks displays to change), fills in as soon as its image arrives, and reports
/// one view each time it takes one. Offset 0 is a screen's main advert; others count as back-screen ones.
/// </summary>
public sealed class IAS_HandlerCanvas : Component
{
    public int jsonFileId;
    public int adTypeId = 1;
    public int adOffset;

    public string activeUrl = "";
    public string activePackageName = "";
    public bool isTextureAssigned;

    /// <summary>The image on the display's object, found at creation.</summary>
    public Image? selfImage;
    /// <summary>The button the display adds to its object at creation.</summary>
    public Button? selfButton;

    /// <summary>A text beside the picture that shows the advertised game's name (a banner-shaped place), or none.</summary>
    public Text? titleLabel;
    /// <summary>How the name is written in <see cref="titleLabel"/>; {0} is the name.</summary>
    public string titleFormat = "{0}";

    private IAS_Manager? _listeningTo;

    /// <summary>The display's place: catalogue file, slot and offset.</summary>
    public IAS_HandlerCanvas Bind(int fileId, int slot, int offset)
    {
        jsonFileId = fileId;
        adTypeId = slot;
        adOffset = offset;
        return this;
    }

    protected override void Awake()
    {
        selfImage = GetComponent<Image>();
        if (selfImage is null)
            return;
        selfImage.RaycastTarget = true;
        selfButton = GetComponent<Button>() ?? AddComponent<Button>();
        selfButton.OnClick.AddListener(OnClicked);
    }

    protected override void OnEnable()
    {
        _listeningTo = IAS_Manager.Instance;
        if (_listeningTo is not null)
        {
            _listeningTo.OnIASImageDownloaded += OnIASReady;
            _listeningTo.OnForceChangeWanted += OnIASForced;
        }
        SetupAdvert();
    }

    protected override void OnDisable()
    {
        if (_listeningTo is not null)
        {
            _listeningTo.OnIASImageDownloaded -= OnIASReady;
            _listeningTo.OnForceChangeWanted -= OnIASForced;
            _listeningTo = null;
        }
        isTextureAssigned = false;
    }

    public void SetupAdvert()
    {
        var ias = IAS_Manager.Instance;
        if (isTextureAssigned || ias is null || !ias.IsAdReady(jsonFileId, adTypeId, adOffset))
            return;
        var texture = ias.GetAdTexture(jsonFileId, adTypeId, adOffset);
        activeUrl = ias.GetAdURL(jsonFileId, adTypeId, adOffset);
        activePackageName = ias.GetAdPackageName(jsonFileId, adTypeId, adOffset);
        if (selfImage is not null)
            selfImage.Texture = texture;
        if (titleLabel is not null)
            titleLabel.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, titleFormat, IAS_Manager.GameTitle(activePackageName));
        isTextureAssigned = true;
        ias.OnImpression(activePackageName, adOffset != 0);
    }

    public void OnIASReady() => SetupAdvert();

    public void OnIASForced()
    {
        isTextureAssigned = false;
        SetupAdvert();
    }

    /// <summary>A click on a filled display reports it and opens the advert's store page; an empty one does nothing.</summary>
    public void OnClicked()
    {
        if (selfImage is null || activeUrl.Length == 0)
            return;
        IAS_Manager.Instance?.OnClick(activePackageName, adOffset != 0);
        Runtime.Services.Links.Open(activeUrl);
    }
}
