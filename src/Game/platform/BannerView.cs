namespace Game.Platform;

using Engine.Net;

/// <summary>
/// One banner of the stand-in SDK for a unit id, a size and a screen edge. Created hidden; <see cref="LoadAd"/>
/// fetches the unit's picture from the studio's server (the test unit's is drawn here) and raises
/// <see cref="OnAdLoaded"/> or <see cref="OnAdFailedToLoad"/> on the main thread. Drawn while shown and loaded.
/// </summary>
public sealed class BannerView
{
    public const string ObjectName = "AdsBannerView";

    private static readonly List<BannerView> live = new();
    private readonly SceneObject _holder;
    private BannerViewMono _mono;
    private WebRequest? _loading;

    public BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        _holder = new SceneObject(ObjectName);
        _mono = _holder.Add<BannerViewMono>(m => m.view = this);
        // A banner stays on screen through scene changes, as an SDK's own view does.
        _holder.KeepAcrossLoads();
        Stage.Loaded += OnSceneLoaded;
        live.Add(this);
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsTestUnit => AdUnitId == AdsSdk.TestBannerUnitId;
    public bool Visible { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>The loaded picture; null until a load succeeded.</summary>
    public Texture? Picture { get; private set; }

    /// <summary>Loads completed and failed, for the operator's log and tests.</summary>
    public int LoadsSucceeded { get; private set; }
    public int LoadsFailed { get; private set; }

    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed) return;
        if (!AdsSdk.IsInitialized)
        {
            Fail("The ads SDK is not initialised.");
            return;
        }
        if (IsTestUnit)
        {
            Picture = TestBannerPicture(Size);
            Succeed();
            return;
        }
        var url = AdsSdk.BannerUrl(AdUnitId);
        if (url is null)
        {
            Fail(AdsSdk.ServerHost() is { Length: > 0 } ? $"No banner for the unit id '{AdUnitId}'." : "No ads server is set.");
            return;
        }
        _loading?.Abort();
        var loading = WebRequest.GetTexture(url, TimeSpan.FromSeconds(15));
        _loading = loading;
        loading.Completed += done =>
        {
            if (IsDestroyed || _loading != done) return;
            _loading = null;
            if (done.Error is not null || done.Texture is null)
            {
                Fail(done.Error ?? "No picture in the answer.");
                return;
            }
            Picture = done.Texture;
            Succeed();
        };
    }

    public void Show()
    {
        if (!IsDestroyed) Visible = true;
    }

    public void Hide() => Visible = false;

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Visible = false;
        _loading?.Abort();
        live.Remove(this);
        Stage.Loaded -= OnSceneLoaded;
        if (!_holder.IsDestroyed) _holder.Destroy();
    }

    /// <summary>GUI passes run in the order their components were added: a fresh drawer comes after every screen of the new scene.</summary>
    private void OnSceneLoaded(Scene scene)
    {
        if (IsDestroyed || _holder.IsDestroyed) return;
        _mono.Remove();
        _mono = _holder.Add<BannerViewMono>(m => m.view = this);
    }

    /// <summary>The on-screen rectangle, GUI pixels from the top left: the size scaled to the screen's density, centred on its edge.</summary>
    public Rect ScreenRect()
    {
        var scale = MathF.Max(1f, Display.Dpi / 160f);
        var w = Size.Width * scale;
        var h = Size.Height * scale;
        var y = Position == AdPosition.Top ? 0f : Display.Height - h;
        return new Rect((Display.Width - w) / 2f, y, w, h);
    }

    private void Succeed()
    {
        LoadsSucceeded++;
        OnAdLoaded?.Invoke(this, EventArgs.Empty);
    }

    private void Fail(string message)
    {
        LoadsFailed++;
        OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
    }

    /// <summary>The test unit's banner: a striped frame around a pale field, its caption drawn over it.</summary>
    internal static Texture TestBannerPicture(AdSize size)
    {
        var t = new Texture(size.Width, size.Height, "testBanner");
        var field = new Color(0.98f, 0.95f, 0.78f);
        var stripeA = new Color(0.95f, 0.6f, 0.1f);
        var stripeB = new Color(0.2f, 0.2f, 0.22f);
        for (var y = 0; y < size.Height; y++)
        {
            for (var x = 0; x < size.Width; x++)
            {
                var edge = x < 3 || y < 3 || x >= size.Width - 3 || y >= size.Height - 3;
                t.SetPixel(x, y, edge ? ((x + y) / 6 % 2 == 0 ? stripeA : stripeB) : field);
            }
        }
        t.Apply();
        return t;
    }

    internal static void DestroyAll()
    {
        foreach (var view in live.ToArray()) view.IsDestroyed = true;
        live.Clear();
    }
}
