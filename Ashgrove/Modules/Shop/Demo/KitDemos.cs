using Ashgrove.Demo;
using Ashgrove.FortuneWheel;
using Ashgrove.FortuneWheel.Demo;
using Ashgrove.Shop;
using Ashgrove.Shop.Demo;
using Ashgrove.Templates.Core;
using Engine;

namespace Ashgrove.Shop.Demo;

/// <summary>
/// The demo apps of the library's feature kits: the skin shop and the fortune wheel, each with
/// variants that open on a later step (the shop, a purchase's roulette, a spin) for screenshots.
/// </summary>
public static class KitDemos
{
    [DemoSet]
    public static void Register()
    {
        // The app goes from its menu to the shop and back, as a player browsing would.
        Demos.Add(ShopDemoScene.NAME, scene =>
        {
            ShopDemoScene.Build(scene);
            DemoLoop.Create("Browse").Then(3.5f, () => BaseGameManager.Instance?.InShop()).Then(2f, () => BaseGameManager.Instance?.InMenu());
        });
        Demos.Add(ShopDemoScene.NAME + "-shop", scene =>
        {
            Open(scene, ShopDemoScene.Build, 3, () => BaseGameManager.Instance?.InShop());
            DemoLoop.Create("Browse").Then(3.5f, () => BaseGameManager.Instance?.InMenu()).Then(2f, () => BaseGameManager.Instance?.InShop());
        });
        Demos.Add(ShopDemoScene.NAME + "-buy", scene => Open(scene, ShopDemoScene.Build, 3, () =>
        {
            BaseGameManager.Instance?.InShop();
            BaseDataManager.Instance?.WinCoins(1000);
            Then(30, () => SceneObject.FindFirst<SoftShopCurrencyTab>()?.BuySkin());
        }));
        // The wheel is swiped a second in, and again every few seconds once it has stopped.
        Demos.Add(FortuneWheelDemoScene.NAME, scene =>
        {
            FortuneWheelDemoScene.Build(scene);
            DemoLoop.Create("Spins").Then(6.5f, () => FortuneWheelDemoScene.SpinByItself(true)).Ahead(5.5f);
        });
        Demos.Add(FortuneWheelDemoScene.NAME + "-spin", scene => Open(scene, FortuneWheelDemoScene.Build, 10, () => FortuneWheelDemoScene.SpinByItself(false)));
    }

    private static void Open(Scene scene, Action<Scene> build, int afterFrames, Action step)
    {
        build(scene);
        Then(afterFrames, step);
    }

    private static void Then(int afterFrames, Action step)
    {
        var opening = new SceneObject("DemoOpening").AddComponent<DemoOpening>();
        opening.AfterFrames = afterFrames;
        opening.Step = step;
    }
}
