/*
 * Checks a pool of coin images that fly from a world object or a screen element to a counter. Rig
 * builds a camera, a canvas and a controller with short known times, and steps the host by hand,
 * so the assertions can count coins at chosen moments. A test first calls MakePool to let the pool
 * appear and to hook the landing counter, then requests coins and compares InFlight and Landed.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Rendering;
using HoleDefence.Engine.UI;

namespace HoleDefence.Game.Tests.Rewards;

public class CoinCollectControllerTests
{
    private sealed class Rig
    {
        public readonly HeadlessHost Host;
        public readonly CoinCollectController Coins;
        public readonly UIElement Counter;
        public readonly UIElement Button;
        public readonly SceneObject Enemy;
        public int Landed;

        public Rig(int pool = 3)
        {
            // Frames of 0.05 s set the precision of the waits below: a margin of 0.1 s is two
            // frames.
            Host = new HeadlessHost(frameDelta: 0.05f);
            Host.NewScene();
            var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
            // The camera stands on the z axis through the enemy at the origin, so the enemy is
            // seen at the screen's centre.
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>();
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            UIElement Element(string name, Vector2 at)
            {
                var o = new SceneObject(name);
                o.Transform.SetParent(canvas.Transform, false);
                var e = o.AddComponent<Image>();
                e.AnchoredPosition = at;
                return e;
            }
            Counter = Element("Counter", new Vector2(400, 800));
            Button = Element("Claim", new Vector2(0, -400));
            Enemy = new SceneObject("Enemy");
            Enemy.Transform.Position = Vector3.Zero;
            var coin = SceneObject.CreateTemplate("Coin");
            coin.AddComponent<Image>();
            var move = coin.AddComponent<CoinMove>();
            move.LerpTime = 0.5f;
            move.Easy = HoleDefence.Engine.Tweening.Ease.Linear;
            var controllerObject = new SceneObject("Coins");
            controllerObject.Transform.SetParent(canvas.Transform, false);
            Coins = controllerObject.AddComponent<CoinCollectController>();
            // The controller gets its settings before the first step, so its first frame already
            // sees them.
            Coins.Image = coin;
            Coins.TargetPoint = Counter.Transform;
            Coins.SpawnPoolNumber = pool;
            Coins.PoolSpawnTime = 2f;
            Coins.DelaySpawn = 0.3f;
            Host.Step();
        }

        /// <summary>Lets the pool be made and counts the landings of its coins.</summary>
        public void MakePool()
        {
            // PoolSpawnTime is 2 s, so 2.1 s is just past it. The listeners need existing coins,
            // and a second call would count each landing twice.
            Host.StepSeconds(2.1f);
            foreach (var c in Coins.SpawnedImage) c.GetComponent<CoinMove>()!.CompletedEvent.AddListener(() => Landed++);
        }

        public int InFlight() => Coins.SpawnedImage.Count(c => c.ActiveSelf);
    }

    [Fact]
    public void Requests_before_the_pool_is_made_or_beyond_it_do_nothing_and_each_coin_lands_on_the_counter()
    {
        var rig = new Rig(pool: 3);
        rig.Coins.SpawnInPoint(rig.Enemy);
        Assert.Empty(rig.Coins.SpawnedImage);
        rig.MakePool();
        Assert.Equal(3, rig.Coins.SpawnedImage.Count);

        // Five requests meet three coins: the last two find none free, and the pool does not grow.
        for (int i = 0; i < 5; i++) rig.Coins.SpawnInPoint(rig.Enemy);
        Assert.Equal(3, rig.InFlight());
        // a world point leaves from where the camera sees it: the middle of the screen
        var first = rig.Coins.SpawnedImage[0].GetComponent<UIElement>()!;
        Assert.InRange(Vector2.Distance(first.ScreenPosition, Canvas.ScreenSize / 2), 0f, 0.5f);

        // A flight lasts LerpTime, 0.5 s, so all three are down by 0.6 s. A landed coin is
        // switched off but keeps its place, which is measured below.
        rig.Host.StepSeconds(0.6f);
        Assert.Equal(0, rig.InFlight());
        Assert.Equal(3, rig.Landed);
        Assert.True(Vector2.Distance(first.ScreenPosition, rig.Counter.ScreenPosition) < 0.5f);
    }

    [Fact]
    public void A_series_flies_its_coins_from_an_element_one_every_delay_in_real_time_even_at_time_scale_zero()
    {
        // Six coins for a series of four, so the series length and not the pool sets the count.
        var rig = new Rig(pool: 6);
        rig.MakePool();
        rig.Coins.SetSpawnNumber(4);
        Time.TimeScale = 0f;
        rig.Coins.SpawnWithNumber(rig.Button.SceneObject);
        Assert.Equal(1, rig.InFlight());
        // The first coin leaves within the call itself. With a delay of 0.3 s the second is out by
        // 0.32 s, and the ones due at 0.6 and 0.9 s are out by 0.92 s.
        rig.Host.StepSeconds(0.32f);
        Assert.Equal(2, rig.InFlight());
        rig.Host.StepSeconds(0.6f);
        Assert.Equal(4, rig.InFlight());
        // the flights themselves are on game time: held while it stands still
        Assert.Equal(0, rig.Landed);
        Time.TimeScale = 1f;
        rig.Host.StepSeconds(1f);
        Assert.Equal(4, rig.Landed);
    }
}
