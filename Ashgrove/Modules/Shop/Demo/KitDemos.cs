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
        Demos.Add(ShopDemoScene.NAME, ShopDemoScene.Build);
        Demos.Add(ShopDemoScene.NAME + "-shop", scene => Open(scene, ShopDemoScene.Build, 3, () => BaseGameManager.Instance?.InShop()));
        Demos.Add(ShopDemoScene.NAME + "-buy", scene => Open(scene, ShopDemoScene.Build, 3, () =>
        {
            BaseGameManager.Instance?.InShop();
            BaseDataManager.Instance?.WinCoins(1000);
            Then(30, () => SceneObject.FindFirst<SoftShopCurrencyTab>()?.BuySkin());
        }));
        Demos.Add(FortuneWheelDemoScene.NAME, FortuneWheelDemoScene.Build);
        Demos.Add(FortuneWheelDemoScene.NAME + "-spin", scene => Open(scene, FortuneWheelDemoScene.Build, 10, () =>
        {
            SceneObject.FindFirst<FortuneWheelContainer>()?.ActivateWheel();
            if (SceneObject.FindFirst<Ashgrove.FortuneWheel.FortuneWheel>() is { } wheel) FortuneWheelDemoSwipe.Start(wheel, 8, 18f);
        }));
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
