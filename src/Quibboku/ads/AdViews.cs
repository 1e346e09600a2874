using Quibboku.Engine.Core;
using Quibboku.Engine.Rendering;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;

namespace Quibboku.Ads;

/// <summary>
/// A house ad on screen: its picture (a tap opens its page) and, for an interstitial, a backdrop over
/// everything with a Close button, which the back key also presses. <see cref="Close"/> takes it away and frees
/// the picture.
/// </summary>
public sealed class AdView : Component
{
    public const string InterstitialName = "HouseAdInterstitial";
    public const string BannerName = "HouseAdBanner";

    private PngPicture? _picture;
    private Action? _closed;

    /// <summary>Whether an interstitial covers the screen of <paramref name="world"/>.</summary>
    public static bool InterstitialShown(World? world) => world?.Find(InterstitialName) is { ActiveInHierarchy: true, IsDestroyed: false };

    /// <summary>Covers the screen with <paramref name="ad"/>; <paramref name="closed"/> runs once it is closed.</summary>
    public static AdView ShowInterstitial(World world, LoadedAd ad, Action<string> open, Action closed)
    {
        var root = world.Root.Rect;
        var cover = UiFactory.Image(world.Root, InterstitialName, new RectF(0, 0, root.Width, root.Height), new Color(10, 16, 32, 235));
        cover.GetComponent<Image>()!.BlocksTaps = true;
        var view = cover.AddComponent<AdView>();
        view._closed = closed;
        view.AddPicture(cover, "HouseAdPicture", new RectF(40, 130, root.Width - 80, root.Height - 200), ad, open);
        var close = UiFactory.Button(cover, "HouseAdCloseButton", new RectF(root.Width - 200, 30, 170, 76), "Close", new Color(255, 176, 59), size: 30f);
        close.GetComponent<Button>()!.OnClick.AddListener(view.Close);
        // It takes every key and tap while shown: the back key closes it, Enter presses Close.
        cover.AddComponent(new Modal { Back = view.Close });
        if (view.Host is { } host) host.Input.Selected = close;
        cover.SetAsLastSibling();
        return view;
    }

    /// <summary>Shows <paramref name="ad"/> as the banner in <paramref name="band"/> of <paramref name="parent"/>.</summary>
    public static AdView ShowBanner(SceneObject parent, RectF band, LoadedAd ad, Action<string> open)
    {
        var holder = new SceneObject(BannerName, parent) { Rect = band };
        var view = holder.AddComponent<AdView>();
        view.AddPicture(holder, "HouseAdBannerPicture", new RectF(0, 0, band.Width, band.Height), ad, open);
        return view;
    }

    private void AddPicture(SceneObject parent, string name, RectF rect, LoadedAd ad, Action<string> open)
    {
        _picture = new PngPicture(ad.Image);
        var picture = UiFactory.Image(parent, name, _picture.Fit(rect), Color.White, 0, _picture);
        picture.AddComponent<Button>().OnClick.AddListener(() => open(ad.Ad.Link));
    }

    /// <summary>Takes the ad off the screen; the interstitial's close action runs once.</summary>
    public void Close()
    {
        if (Owner.IsDestroyed) return;
        Owner.Destroy();
        var closed = _closed;
        _closed = null;
        closed?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (Host?.Input is { } input && input.Selected?.Parent == Owner) input.Selected = null;
        _picture?.Dispose();
        _picture = null;
    }
}
