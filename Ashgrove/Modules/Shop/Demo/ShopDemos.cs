using Ashgrove.Demo;
using Ashgrove.Shop;
using Ashgrove.Shop.Demo;
using Ashgrove.Templates.Core;
using Engine;

namespace Ashgrove.Shop.Demo;

/// <summary>
/// The skin shop's demo app, with variants that open on a later step (the shop, a purchase's
/// roulette) for screenshots.
/// </summary>
public static class ShopDemos
{
    [DemoSet]
    public static void Register()
    {
        // The app goes from its menu to the shop and back, as a player browsing would, until the
        // visitor presses anything: the app is then theirs.
        Demos.Add(ShopDemoScene.NAME, scene =>
        {
            ShopDemoScene.Build(scene);
            DemoLoop.Create("Browse").Then(3.5f, () => BaseGameManager.Instance?.InShop()).Then(2f, () => BaseGameManager.Instance?.InMenu()).UntilVisitorPress();
        });
        Demos.Add(ShopDemoScene.NAME + "-shop", scene =>
        {
            DemoOpening.Open(scene, ShopDemoScene.Build, 3, () => BaseGameManager.Instance?.InShop());
            DemoLoop.Create("Browse").Then(3.5f, () => BaseGameManager.Instance?.InMenu()).Then(2f, () => BaseGameManager.Instance?.InShop()).UntilVisitorPress();
        });
        Demos.Add(ShopDemoScene.NAME + "-buy", scene => DemoOpening.Open(scene, ShopDemoScene.Build, 3, () =>
        {
            BaseGameManager.Instance?.InShop();
            BaseDataManager.Instance?.WinCoins(1000);
            DemoOpening.After(30, () => SceneObject.FindFirst<SoftShopCurrencyTab>()?.BuySkin());
        }));
    }
}
