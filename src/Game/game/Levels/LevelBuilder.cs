/*
 * Reads level documents from a folder and grows each into a tree of scene objects that the store
 * keeps as a template. RegisterFolder parses a file, passes the result to Build and registers the
 * tree that comes back. Build hangs platforms, pickups, props, finish, spawn points, character and
 * cameras under one root, then fills in the CourseLevel on that root, which plays the course. It
 * relies on the checks LevelFile.Parse has made, so it converts arrays with blank labels and looks
 * up cameras without testing for them. Box, Pickup, CrowdFigure and CameraPoint make the single
 * objects, while ShoeTemplate shares one pair of shoes per store.
 */
using System.Numerics;
using ecs;
using Game.Loot;
using Objects;
using Ormsand.Zuq.Player;
using Zuq.Engine;

namespace Ormsand.Zuq.Levels;

/// <summary>Turns a level document into a level template: platforms, pickups, props, the finish, the character and the camera points.</summary>
public static class LevelBuilder
{
    public const string Folder = "Levels";
    /// <summary>
    /// Only the stem of the path: ShoeTemplate adds the side, which gives "Player/Shoes/Sneaker.L"
    /// and "Player/Shoes/Sneaker.R".
    /// </summary>
    public const string ShoePath = "Player/Shoes/Sneaker";

    public static readonly Color ShoePickupColor = Color.FromBytes(255, 90, 170);
    public static readonly Color JumpPickupColor = Color.FromBytes(80, 220, 140);
    public static readonly Color FinishColor = Color.FromBytes(255, 210, 60);
    public static readonly Color ChairColor = Color.FromBytes(170, 110, 70);
    public static readonly Color BlockColor = Color.FromBytes(240, 150, 80);

    /// <summary>Reads every *.json in <paramref name="folder"/> and registers its template at "Levels/{name}"; returns the names in file order.</summary>
    public static IReadOnlyList<string> RegisterFolder(ResourceStore store, string folder)
    {
        var names = new List<string>();
        // A missing folder counts as a folder without levels, so the caller gets an empty list and
        // no exception.
        if (!Directory.Exists(folder)) return names;
        var files = Directory.GetFiles(folder, "*.json");
        // GetFiles promises no order. The ordinal sort makes the registration order and the
        // returned names the same on each machine, whatever its file system or culture.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            var bytes = File.ReadAllBytes(f);
            // A faulty document throws here and ends the loop: the files sorted before it stay
            // registered, those after it are not read, and no list is returned.
            var level = LevelFile.Parse(bytes, Path.GetFileName(f));
            // The key comes from the name inside the document, not from the file name, so renaming
            // a file changes only its place in the order.
            store.Register($"{Folder}/{level.Name}", Build(store, level));
            names.Add(level.Name);
        }
        return names;
    }

    /// <summary>The shipped levels folder next to the executable.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    /// <summary>
    /// Expects a level that has passed LevelFile.Parse. The finished tree is returned without being
    /// registered, but the character, coin and shoe templates are put in the store on the way.
    /// </summary>
    public static SceneObject Build(ResourceStore store, LevelFile level)
    {
        // Both registrations must come before the loads of PlacedCoinPath and
        // CharacterTemplate.Path below, which take a non-null result for granted.
        CharacterTemplate.Register(store);
        CoinCounterTemplates.Register(store);
        var shoeTemplate = ShoeTemplate(store);
        var root = SceneObject.CreateTemplate(level.Name);
        var course = root.AddComponent<CourseLevel>();
        // The result can be ignored because TryParseColor sets a pale blue before it looks at the
        // text, so rgb holds a usable colour even when the text is malformed.
        LevelFile.TryParseColor(level.Color, out var rgb);
        var baseColor = new Color(rgb.X, rgb.Y, rgb.Z);
        var topColor = Color.Lerp(baseColor, Color.White, 0.2f);

        var platforms = new SceneObject("Platforms", root.Transform);
        int i = 0;
        foreach (var p in level.Platforms)
        {
            var pos = LevelFile.Vec3(p.Pos, "", level.Name);
            var size = LevelFile.Vec3(p.Size, "", level.Name);
            var o = Box($"Platform {i++}", platforms.Transform, pos, size, p.DeathFree ? Color.Lerp(baseColor, Color.Gray, 0.5f) : baseColor);
            if (p.DeathFree) o.Tag = CharacterMovement.DeathFreeTag;
            // A lighter top face reads as the surface to land on.
            var top = SceneObject.CreatePrimitive(PrimitiveType.Cube, "Top", o.Transform);
            // The parent is scaled by size, so local lengths are fractions of the platform and
            // dividing by size.Y turns them back into world units. With size.Y = 2 the slab is
            // 0.02 local or 0.04 world high, and its centre at 0.51 lies 0.02 above the top face,
            // so its underside rests exactly on the platform. Size.Y cannot be zero, since the
            // document's check refuses that.
            top.Transform.LocalPosition = new Vector3(0, 0.5f + 0.02f / size.Y, 0);
            // The extra 0.001 in width and depth keeps the slab's sides out of the plane of the
            // platform's sides, where the two would flicker.
            top.Transform.LocalScale = new Vector3(1.001f, 0.04f / size.Y, 1.001f);
            top.GetComponent<MeshRenderer>()!.Material = new Material { Color = topColor };
        }

        var pickups = new SceneObject("Pickups", root.Transform);
        i = 0;
        var coinTemplate = store.Load<SceneObject>(CoinCounterTemplates.PlacedCoinPath)!;
        foreach (var c in level.Coins)
        {
            // The document gives the coin's centre; the coin's root stands below it.
            var coin = SceneObject.Instantiate(coinTemplate, pickups.Transform);
            coin.Name = $"Coin {i++}";
            coin.Transform.LocalPosition = LevelFile.Vec3(c.Pos, "", level.Name) - CoinCounterTemplates.PlacedCoinCentre;
        }
        i = 0;
        foreach (var s in level.Shoes)
        {
            var o = Pickup($"Shoes {i++}", pickups.Transform, LevelFile.Vec3(s.Pos, "", level.Name), new Vector3(0.5f, 0.35f, 0.6f), ShoePickupColor);
            var item = o.AddComponent<ShoesItem>();
            // The pickups of a level all refer to the same left and right Shoe, so a change to the
            // shared template reaches each of them.
            item._shoes = new Shoes(shoeTemplate.left, shoeTemplate.right);
            item._deltaScale = s.Step;
            if (s.Once) o.AddComponent<InteractDestroyable>();
            o.AddComponent<Spin>();
        }
        i = 0;
        foreach (var j in level.Jumps)
        {
            var pos = LevelFile.Vec3(j.Pos, "", level.Name);
            var add = LevelFile.Vec3(j.Add, "", level.Name);
            SceneObject o;
            // A pad is a Box, whose collider is solid and which has no Interactor of its own, so
            // one is added here. Pickup brings both a trigger collider and an Interactor. The two
            // kinds share the counter, so a pad after "Jump 0" is called "Jump pad 1".
            if (j.Pad)
            {
                o = Box($"Jump pad {i++}", pickups.Transform, pos, new Vector3(1.6f, 0.2f, 1.6f), JumpPickupColor);
                o.AddComponent<Interactor>();
            }
            else
            {
                o = Pickup($"Jump {i++}", pickups.Transform, pos, new Vector3(0.5f, 0.5f, 0.5f), JumpPickupColor);
                o.AddComponent<Spin>();
            }
            var m = o.AddComponent<ParametersAppender>();
            // The array's order is height, time, distance, the same as for the level's own jump
            // further down.
            m._parameters = new JumpParameters(add.X, add.Y, add.Z);
            m._permanent = j.Permanent;
            // Added after the change, so a spring's jump already uses the changed parameters.
            if (j.Forced) o.AddComponent<JumpInteractable>();
            if (j.Once) o.AddComponent<InteractDestroyable>();
        }

        var props = new SceneObject("Props", root.Transform);
        i = 0;
        foreach (var c in level.Chairs)
        {
            var pos = LevelFile.Vec3(c.Pos, "", level.Name);
            // The document gives the point under the chair. The seat is 0.5 high, so raising its
            // centre by 0.25 puts its underside at that point.
            var chair = Box($"Chair {i++}", props.Transform, pos + new Vector3(0, 0.25f, 0), new Vector3(0.9f, 0.5f, 0.9f), ChairColor);
            chair.AddComponent<Chair>()._normal = Vector3.Normalize(LevelFile.Vec3(c.Normal, "", level.Name));
            var back = SceneObject.CreatePrimitive(PrimitiveType.Cube, "Back", chair.Transform);
            // These are fractions of the seat's 0.9 by 0.5 by 0.9 scale. The back is 2 * 0.5 = 1
            // high with its centre 1.2 * 0.5 = 0.6 above the seat's centre, so it runs from 0.1 to
            // 1.1 and its lower end sinks into the seat, whose top is at 0.25.
            back.Transform.LocalPosition = new Vector3(0, 1.2f, 0.45f);
            back.Transform.LocalScale = new Vector3(1f, 2f, 0.15f);
            back.GetComponent<MeshRenderer>()!.Material = new Material { Color = ChairColor };
        }
        i = 0;
        foreach (var b in level.Blocks)
        {
            var pos = LevelFile.Vec3(b.Pos, "", level.Name);
            var size = LevelFile.Vec3(b.Size, "", level.Name);
            var block = Box($"Block {i++}", props.Transform, pos, size, BlockColor);
            block.AddComponent<Rigidbody>().Mass = 2f;
            // The check lets through a push of either no numbers or three, so the else branch
            // means that the document gave no push.
            if (b.Force.Length == 3) block.AddComponent<SpeedUpOnTouch>()._force = LevelFile.Vec3(b.Force, "", level.Name);
            else block.AddComponent<ActivateRigidbodyOnTouch>();
        }

        // The finish: a gold platform with a trigger above it, the crowd and the confetti.
        var f = level.Finish!;
        var fpos = LevelFile.Vec3(f.Pos, "", level.Name);
        var fsize = LevelFile.Vec3(f.Size, "", level.Name);
        var finish = Box("Finish", root.Transform, fpos, fsize, FinishColor);
        var zone = new SceneObject("Finish zone", finish.Transform);
        // As with the platform tops, dividing by fsize.Y undoes the parent's scale. The zone is
        // 1.2 high in world units and starts at the platform's top face: for fsize.Y = 0.5 the
        // centre is 1.7 local, or 0.85 world, which is 0.25 + 0.6.
        zone.Transform.LocalPosition = new Vector3(0, 0.5f + 0.6f / fsize.Y, 0);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(1f, 1.2f / fsize.Y, 1f);
        trigger.IsTrigger = true;
        var ft = zone.AddComponent<FinishTrigger>();
        var crowd = new SceneObject("Crowd", root.Transform);
        var posing = crowd.AddComponent<HumanPosing>();
        for (int k = 0; k < f.Crowd; k++)
        {
            // Even figures go to the negative x side and odd ones to the positive side, and k / 2
            // gives both of a pair the same row. Figure 5 thus stands on the positive side in row
            // 2, 1.6 beyond the first row.
            float side = k % 2 == 0 ? -1f : 1f;
            float x = side * (fsize.X * 0.5f - 0.35f);
            float z = fpos.Z - fsize.Z * 0.1f + (k / 2) * 0.8f;
            var fig = CrowdFigure($"Fan {k}", crowd.Transform, new Vector3(x, fpos.Y + fsize.Y * 0.5f, z), k);
            _ = fig;
        }
        var effects = new SceneObject("Finish effects", root.Transform);
        var fe = effects.AddComponent<FinishEffects>();
        for (int k = 0; k < 2; k++)
        {
            var burst = new SceneObject($"Confetti {k}", effects.Transform);
            burst.Transform.Position = new Vector3((k == 0 ? -1 : 1) * fsize.X * 0.4f, fpos.Y + fsize.Y * 0.5f + 0.2f, fpos.Z);
            var p = burst.AddComponent<ParticleBurst>();
            p.SpreadAngle = 30f;
            p.Speed = 7f;
            p.Lifetime = 1.6f;
            p.Size = 0.14f;
            p.StartColor = k == 0 ? Color.FromBytes(255, 90, 140) : Color.FromBytes(90, 200, 255);
            p.EndColor = Color.FromBytes(255, 230, 90, 0);
            burst.AddComponent<Confetti>();
        }
        // The trigger was made before the crowd and the effects existed, so its references to them
        // can only be set here.
        ft._people = posing;
        ft._effects = fe;

        // The spawn points, which the level's world spawns from when the level loads.
        i = 0;
        // The parent is made with the first spawn point, so a level without any gets no empty
        // "Spawns" object. A null list in the document is treated as an empty one.
        SceneObject? spawns = null;
        foreach (var sp in level.Spawns ?? [])
        {
            spawns ??= new SceneObject("Spawns", root.Transform);
            var o = new SceneObject($"Spawn {i++}", spawns.Transform);
            o.Transform.LocalPosition = LevelFile.Vec3(sp.Pos, "", level.Name);
            o.Transform.LocalRotation = Rotations.Euler(LevelFile.Vec3(sp.Rot, "", level.Name));
            var point = o.AddComponent<SpawnPoint>();
            point.proto = sp.Proto;
            // Neither result is looked at, because the document's check has already refused party
            // and zone texts that these same methods cannot read.
            LevelFile.SpawnDef.TryParseParty(sp.Party, out point.party);
            LevelFile.SpawnDef.TryParseZone(sp.Zone, out point.trigger_zone);
        }

        // The character and the camera points.
        var character = SceneObject.Instantiate(store.Load<SceneObject>(CharacterTemplate.Path)!, root.Transform);
        character.Name = "Character";
        character.Transform.LocalPosition = LevelFile.Vec3(level.Start, "", level.Name);
        var jump = LevelFile.Vec3(level.Jump, "", level.Name);
        var movement = character.GetComponentInChildren<CharacterMovement>(true)!;
        // Replaces the parameters that came with the character's template by those of this level,
        // on this level's character only.
        movement.Parameters = new JumpParameters(jump.X, jump.Y, jump.Z);

        var cams = new SceneObject("Cameras", root.Transform);
        // The indexer throws on a missing key. Parse has made sure that "start", "play" and
        // "finish" are there, so a fourth shot needs a check of its own in LevelFile.
        course.StartCamera = CameraPoint("START", cams.Transform, level.Cameras["start"], level.Name);
        course.PlayCamera = CameraPoint("PLAY", cams.Transform, level.Cameras["play"], level.Name);
        course.FinishCamera = CameraPoint("FINISH", cams.Transform, level.Cameras["finish"], level.Name);
        course.Character = character.GetComponent<Character>();
        course.SkyColor = Color.Lerp(baseColor, Color.White, 0.7f);
        return root;
    }

    private static Transform CameraPoint(string name, Transform parent, LevelFile.CameraDef def, string source)
    {
        var o = new SceneObject(name, parent);
        var pos = LevelFile.Vec3(def.Pos, "", source);
        var look = LevelFile.Vec3(def.Look, "", source);
        o.Transform.Position = pos;
        // A camera that looks at its own position has no direction to turn to, so it keeps the
        // rotation it was created with.
        if (look != pos) o.Transform.Rotation = Rotations.LookRotation(look - pos);
        return o.Transform;
    }

    /// <summary>
    /// Sizes the cube through its transform, so children inherit that scale and must divide by it
    /// to get world lengths.
    /// </summary>
    private static SceneObject Box(string name, Transform parent, Vector3 pos, Vector3 size, Color color)
    {
        var o = SceneObject.CreatePrimitive(PrimitiveType.Cube, name, parent);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = size;
        o.GetComponent<MeshRenderer>()!.Material = new Material { Color = color };
        var c = o.AddComponent<BoxCollider>();
        // The transform's scale stretches the collider too, so a unit size matches the cube.
        // Passing size here would apply it twice.
        c.Size = Vector3.One;
        return o;
    }

    /// <summary>
    /// Unlike Box, this leaves the root unscaled and scales only the mesh child, so the collider is
    /// given its real size.
    /// </summary>
    private static SceneObject Pickup(string name, Transform parent, Vector3 pos, Vector3 size, Color color, PrimitiveType shape = PrimitiveType.Cube)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = pos;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size + new Vector3(0.3f);
        c.IsTrigger = true;
        o.AddComponent<Interactor>();
        var mesh = SceneObject.CreatePrimitive(shape, "Mesh", o.Transform);
        mesh.Transform.LocalScale = size;
        var r = mesh.GetComponent<MeshRenderer>()!;
        r.Material = new Material { Color = color };
        r.ShadowBlob = true;
        // The larger of width and depth serves for both, which keeps the footprint square while
        // the pickup turns, and 0.3 of slack makes it easier to touch. A shoe pickup of 0.5 by
        // 0.35 by 0.6 gets 0.9 by 0.8 by 0.9.
        c.Size = new Vector3(MathF.Max(size.X, size.Z), MathF.Max(size.X, size.Y), MathF.Max(size.X, size.Z)) + new Vector3(0.3f);
        return o;
    }

    private static SceneObject CrowdFigure(string name, Transform parent, Vector3 feet, int index)
    {
        var palette = new[] { Color.FromBytes(120, 200, 255), Color.FromBytes(255, 160, 120), Color.FromBytes(180, 140, 255), Color.FromBytes(140, 220, 160) };
        var o = new SceneObject(name, parent);
        o.Transform.Position = feet;
        // The sign of x picks one of two opposite quarter turns, so the figures on the two sides
        // are turned opposite ways.
        o.Transform.Rotation = Rotations.Euler(0, feet.X < 0 ? 90 : -90, 0);
        var body = SceneObject.CreatePrimitive(PrimitiveType.Cube, "Body", o.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
        body.Transform.LocalScale = new Vector3(0.4f, 0.6f, 0.28f);
        body.GetComponent<MeshRenderer>()!.Material = new Material { Color = palette[index % palette.Length] };
        var head = SceneObject.CreatePrimitive(PrimitiveType.Sphere, "Head", o.Transform);
        head.Transform.LocalPosition = new Vector3(0, 0.95f, 0);
        head.Transform.LocalScale = new Vector3(0.36f, 0.36f, 0.36f);
        head.GetComponent<MeshRenderer>()!.Material = new Material { Color = CharacterTemplate.SkinTone };
        o.AddComponent<Animator>();
        return o;
    }

    /// <summary>The shoe model the pickups put on: a thick white sneaker per leg whose sole bone moves down.</summary>
    public static Shoes ShoeTemplate(ResourceStore store)
    {
        Shoe Make(string side, CharacterShoes.Leg leg)
        {
            string path = $"{ShoePath}.{side}";
            // Looking in the store first lets later levels reuse the pair the first one made. An
            // object already registered at this path is taken instead, and it must carry a Shoe.
            if (store.Load<SceneObject>(path) is { } existing) return existing.GetComponent<Shoe>()!;
            var o = SceneObject.CreateTemplate($"Sneaker {side}");
            o.Transform.LocalPosition = new Vector3(0, -0.5f, 0.04f);
            var shoe = o.AddComponent<Shoe>();
            shoe.ID = 1;
            shoe.Leg = leg;
            shoe.FootRotation = Vector3.Zero;
            var bone = new SceneObject("Sole bone", o.Transform);
            var sole = SceneObject.CreatePrimitive(PrimitiveType.Cube, "Sole", bone.Transform);
            sole.Transform.LocalPosition = new Vector3(0, -0.02f, 0.02f);
            sole.Transform.LocalScale = new Vector3(0.24f, 0.12f, 0.32f);
            sole.GetComponent<MeshRenderer>()!.Material = new Material { Color = ShoePickupColor };
            var min = new SceneObject("Min point", bone.Transform);
            // This is the sole's underside: its centre is at -0.02 and half its height is 0.06.
            // Both hang on the bone, so they move together, and a change to the sole's height or
            // position needs a new value here.
            min.Transform.LocalPosition = new Vector3(0, -0.08f, 0);
            shoe._scaleBone = bone.Transform;
            shoe._maxPos = new Vector3(0, -0.3f, 0);
            shoe.MinPoint = min.Transform;
            store.Register(path, o);
            return shoe;
        }
        return new Shoes(Make("L", CharacterShoes.Leg.LEFT), Make("R", CharacterShoes.Leg.RIGHT));
    }
}
