using System.Numerics;
using Ormsand.Zuq.Core;
using Zuq.Engine;

namespace Ormsand.Zuq
{
    /// <summary>The layers the game's UI effects draw on; named once at start-up.</summary>
    public static class GameLayers
    {
        /// <summary>Flying payout coins in front of the main camera.</summary>
        public const int UiFx = 8;
        public const string UiFxName = "UI_FX";
        /// <summary>The counter's coin model, seen only by its own camera.</summary>
        public const int CoinView = 9;
        public const string CoinViewName = "CoinView";

        public static void Define()
        {
            if (Layers.NameToLayer(UiFxName) != UiFx) Layers.Define(UiFx, UiFxName);
            if (Layers.NameToLayer(CoinViewName) != CoinView) Layers.Define(CoinView, CoinViewName);
        }
    }

    /// <summary>Builds the coin model and the coin counter's camera rig.</summary>
    public static class CoinCounterTemplates
    {
        public static readonly Color CoinGold = Color.FromBytes(255, 200, 40);
        public static readonly Color CoinRim = Color.FromBytes(214, 150, 20);

        /// <summary>A gold disc with a darker rim and a raised face, standing on its edge facing -z.</summary>
        public static SceneObject CoinModel(Transform parent, string name = "Coin")
        {
            var coin = new SceneObject(name, parent);
            var rim = SceneObject.CreatePrimitive(PrimitiveType.Cylinder, "Rim", coin.Transform);
            rim.Transform.LocalRotation = Rotations.Euler(90, 0, 0);
            rim.Transform.LocalScale = new Vector3(1f, 0.08f, 1f);
            rim.GetComponent<MeshRenderer>()!.Material = new Material { Name = "Coin Rim", Color = CoinRim };
            var face = SceneObject.CreatePrimitive(PrimitiveType.Cylinder, "Face", coin.Transform);
            face.Transform.LocalRotation = Rotations.Euler(90, 0, 0);
            face.Transform.LocalScale = new Vector3(0.78f, 0.1f, 0.78f);
            // The face is drawn in its own flat gold: lit, a spinning coin turned away from the sun took only the
            // cool ambient light and showed a dull olive face. The shaded rim still gives the coin its depth.
            face.GetComponent<MeshRenderer>()!.Material = new Material("Unlit/Color") { Name = "Coin Face", Color = CoinGold };
            return coin;
        }

        /// <summary>The spawners' coin, named by the coin loot record.</summary>
        public const string SpawnedCoinPath = "Loot/Coin";
        /// <summary>A coin that courses place.</summary>
        public const string PlacedCoinPath = "Loot/PlacedCoin";

        public static void Register(ResourceStore store)
        {
            if (!store.Contains(ScreenCoins.CoinPath)) store.Register(ScreenCoins.CoinPath, ScreenCoinTemplate());
            if (!store.Contains(SpawnedCoinPath)) store.Register(SpawnedCoinPath, SpawnedCoinTemplate());
            if (!store.Contains(PlacedCoinPath)) store.Register(PlacedCoinPath, PlacedCoinTemplate());
        }

        /// <summary>A coin thrown out by a spawner: it hops out, then flies to the counter.</summary>
        public static SceneObject SpawnedCoinTemplate()
        {
            var root = SceneObject.CreateTemplate("Coin");
            var view = CoinModel(root.Transform, "View");
            view.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
            view.Transform.LocalScale = new Vector3(0.6f);
            var loot = root.AddComponent<LootMoney>();
            loot._view = view.Transform;
            loot._moveDuration = 0.8f;
            return root;
        }

        /// <summary>A payout coin that flies from in front of the camera to the counter.</summary>
        public static SceneObject ScreenCoinTemplate()
        {
            var root = SceneObject.CreateTemplate("Coin");
            var view = CoinModel(root.Transform, "View");
            view.Transform.LocalScale = new Vector3(0.35f);
            var loot = root.AddComponent<LootMoney>();
            loot._view = view.Transform;
            loot._moveDuration = 0.6f;
            return root;
        }

        /// <summary>Where a placed coin's middle sits above its root.</summary>
        public static readonly Vector3 PlacedCoinCentre = new(0, 0.6f, 0);

        /// <summary>
        /// A coin standing on a course that the player picks up by touching it: it waits in place, spinning,
        /// and when touched darts into the character (quickly, so a coin taken just before the finish is
        /// counted before the level ends).
        /// </summary>
        public static SceneObject PlacedCoinTemplate()
        {
            var root = SceneObject.CreateTemplate("Coin");
            var view = CoinModel(root.Transform, "View");
            view.Transform.LocalPosition = PlacedCoinCentre;
            view.Transform.LocalScale = new Vector3(0.6f);
            var trigger = root.AddComponent<SphereCollider>();
            trigger.IsTrigger = true;
            trigger.Radius = 0.55f;
            trigger.Center = PlacedCoinCentre;
            var loot = root.AddComponent<global::Zuq.LootMoney>();
            loot._view = view.Transform;
            loot.DropOnStart = false;
            loot._moveDuration = 0.3f;
            return root;
        }

        /// <summary>
        /// The coin counter's camera: a camera on the coin-view layer looking at a coin three units ahead,
        /// clearing to transparent so only the coin shows over the counter.
        /// </summary>
        public static SceneObject CoinCameraTemplate()
        {
            GameLayers.Define();
            var root = SceneObject.CreateTemplate("CoinCamera");
            var camObj = new SceneObject("Camera", root.Transform);
            var cam = camObj.AddComponent<Camera>();
            cam.FieldOfView = 30f;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.Clear;
            cam.CullingMask = 1 << GameLayers.CoinView;
            cam.Depth = -10;
            cam.TargetTexture = new RenderTexture(256, 256) { Name = "Coin View" };
            var coin = CoinModel(root.Transform);
            coin.Transform.LocalPosition = new Vector3(0, 0, 3);
            // Tipped a little so the rim reads as depth, with its face up and to the right, towards the sun.
            coin.Transform.LocalRotation = Rotations.Euler(15, -20, 0);
            coin.SetLayerRecursive(GameLayers.CoinView);
            var coinCamera = root.AddComponent<CoinCamera>();
            coinCamera.view = coin;
            coinCamera._camera = cam;
            return root;
        }
    }
}
