/*
 * Registers a scene and builds it in stages: light and camera, ground and sea, props and scattered
 * trees, then figures, a throw arc, a campfire and the canvas. Build is an iterator, so nothing in
 * it runs until the caller steps through it, and it hands back a rising fraction between the
 * heavier stages. The ground lies at the origin, which lets Props.Hills give the world height for
 * whatever stands on it. The canvas comes last because it takes the waving figure's node.
 */
using System.Collections;
using System.Numerics;
using Orvik.Platform;
using Camera = Orvik.Platform.Camera;

namespace Orvik.Desktop.Scenes;

/// <summary>
/// The host's look check: a sunny, fogged island corner with shadowed low-poly props, a walking figure, an
/// arcing line, fire and smoke, and a canvas with Japanese and English text, buttons and a toggle.
/// Start it with <c>--scene RenderTest</c>.
/// </summary>
static class RenderTestScene
{
    public const string Name = "RenderTest";

    public static void Register() => SceneManager.Register(Name, Build);

    static IEnumerable Build(Scene scene)
    {
        scene.Fog.Enabled = true;
        scene.Fog.Mode = FogMode.Linear;
        // Linear fog: clear up to 20 units, half strength at 85 and full at 150, well before the
        // camera's far limit of 400.
        scene.Fog.Start = 20f;
        scene.Fog.End = 150f;
        scene.Fog.Color = Rgba.FromBytes(196, 218, 236);
        scene.Ambient = Rgba.FromBytes(118, 128, 150);
        scene.Background = Rgba.FromBytes(128, 178, 232);

        var sun = new Entity("Sun");
        sun.Node.Rotation = MathX.Euler(48f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = Rgba.FromBytes(255, 244, 224);
        light.Intensity = 1.05f;

        var camE = new Entity("Main Camera") { Tag = "MainCamera" };
        camE.Node.Position = new Vector3(-3.5f, 4.2f, -12f);
        camE.Node.LookAt(new Vector3(1.5f, 1.2f, 4f));
        var cam = camE.AddComponent<Camera>();
        camE.AddComponent<AudioListener>();
        cam.FieldOfView = 55f;
        cam.Far = 400f;

        Props.Static("Ground", Props.Ground(260f, 96), Vector3.Zero);
        // Ground lower than -0.9 lies under water; the hills dip to at most -2.1, so hollows
        // become inlets.
        var sea = Props.Static("Sea", MeshBuilder.Plane(900f, 900f), new Vector3(0, -0.9f, 0));
        sea.GetComponent<MeshRenderer>()!.Material = new Material { Color = Rgba.FromBytes(70, 140, 190), Flat = false, CastShadows = false };
        yield return 0.2f;

        Props.Static("House", Props.House(), new Vector3(4.5f, Props.Hills(4.5f, 6f), 6f), yaw: -20f);
        Props.Static("Crate", Props.Crate(), new Vector3(1.4f, Props.Hills(1.4f, 2.2f), 2.2f), yaw: 15f);
        Props.Static("Crate 2", Props.Crate(), new Vector3(2.3f, Props.Hills(2.3f, 2.6f), 2.6f), yaw: 40f, scale: 0.8f);
        // Meshes centred on their own origin are raised by half their height to rest on the
        // ground: 0.6 here, 1.1 for the pillar and 0.6 for the glass.
        var ball = Props.Static("Ball", MeshBuilder.Sphere(0.6f, 18, 12), new Vector3(-1.6f, Props.Hills(-1.6f, 1f) + 0.6f, 1f), flat: false);
        ball.GetComponent<MeshRenderer>()!.Material.Color = Rgba.FromBytes(230, 90, 70);
        var pillar = Props.Static("Pillar", MeshBuilder.Capsule(0.35f, 2.2f, 14, 5), new Vector3(-3.2f, Props.Hills(-3.2f, 4f) + 1.1f, 4f), flat: false);
        pillar.GetComponent<MeshRenderer>()!.Material.Color = Rgba.FromBytes(120, 150, 220);
        var glass = Props.Static("Glass", MeshBuilder.Box(1.2f, 1.2f, 1.2f), new Vector3(-0.2f, Props.Hills(-0.2f, 5f) + 0.6f, 5f), yaw: 30f);
        glass.GetComponent<MeshRenderer>()!.Material = new Material { Color = new Rgba(0.55f, 0.85f, 1f, 0.45f), Transparent = true, CastShadows = false };

        // The fixed seed repeats the same scatter on each run. Adding, removing or reordering a
        // draw changes everything placed after it.
        var rnd = new RandomSource(7);
        for (int i = 0; i < 140; i++)
        {
            float a = rnd.Range(0f, MathF.Tau), d = rnd.Range(12f, 110f);
            float x = MathF.Cos(a) * d + 2f, z = MathF.Sin(a) * d + 30f;
            // Positions ring the point (2, 30) at 12 to 110 units. Those falling nearer the camera
            // than z -2 are dropped, not drawn again, so 140 is an upper limit.
            if (z < -2f) continue;
            // The second draw happens only when the first fails, so the odds are 60% trees, 20%
            // pines and 20% rocks.
            var mesh = rnd.Value < 0.6f ? Props.Tree() : rnd.Value < 0.5f ? Props.Pine() : Props.Rock();
            Props.Static("Tree", mesh, new Vector3(x, Props.Hills(x, z), z), rnd.Range(0f, 360f), rnd.Range(0.8f, 1.6f));
        }
        yield return 0.6f;

        var walker = Props.MakeFigure("Walker", new Vector3(0.2f, Props.Hills(0.2f, 0.5f), 0.5f), -25f, Rgba.FromBytes(60, 90, 170), Rgba.FromBytes(60, 60, 70));
        // Walks on the spot, since WalkCycle leaves the root alone; the phase starts it in
        // mid-stride, limbs at about 27 degrees.
        walker.Root.AddComponent(new WalkCycle { Figure = walker, Speed = 4f, Phase = 0.9f });
        var waver = Props.MakeFigure("Waver", new Vector3(3.3f, Props.Hills(3.3f, 3.4f), 3.4f), 200f, Rgba.FromBytes(220, 180, 40), Rgba.FromBytes(90, 70, 60));
        // Turns the hanging arm to 30 degrees from straight up. It stays raised because this
        // figure has no WalkCycle to overwrite it.
        waver.ArmR.LocalRotation = MathX.Euler(0, 0, 150f);

        // The throw preview: an arc through ten points, yellow fading to red.
        var lineE = new Entity("Trajectory");
        var line = lineE.AddComponent<LineRenderer>();
        line.PositionCount = 10;
        var start = new Vector3(-0.6f, 1.9f, 0.8f);
        var v0 = new Vector3(4.2f, 4.6f, 1.2f);
        for (int i = 0; i < 10; i++)
        {
            float t = i * 0.15f;
            // Start plus velocity times t, less half of gravity times t squared. The points run
            // from t 0 to 1.35; the top, near height 2.98, falls at about t 0.47, by the fourth
            // point, and the last point is at about -0.83.
            line.SetPosition(i, start + v0 * t + new Vector3(0, -9.81f, 0) * (0.5f * t * t));
        }
        line.StartWidth = 0.09f;
        line.EndWidth = 0.04f;
        line.StartColor = Rgba.FromBytes(255, 230, 60);
        line.EndColor = Rgba.FromBytes(240, 70, 40, 200);

        // A campfire: flames added over the scene, smoke blended on top.
        var fireAt = new Vector3(6.8f, Props.Hills(6.8f, 1.8f), 1.8f);
        Props.Static("Firewood", new MeshBuilder()
            .AddCylinder(Vector3.Zero, 0.08f, 0.9f, Props.Bark, MathX.Euler(0, 0, 80f), 5)
            .AddCylinder(Vector3.Zero, 0.08f, 0.9f, Props.Bark, MathX.Euler(80f, 0, 0), 5)
            .Build("Firewood"), fireAt + new Vector3(0, 0.08f, 0));
        var fire = new Entity("Fire");
        // Tips the emitter's forward axis to point straight up. Smoke and sparks are children and
        // inherit this, so the smoke's local z offset of 0.8 lifts it above the flames.
        fire.Node.SetPositionAndRotation(fireAt + new Vector3(0, 0.1f, 0), MathX.Euler(-90f, 0, 0));
        var flames = fire.AddComponent<ParticleEmitter>();
        flames.StartSize = 0.55f; flames.StartSizeSpread = 0.3f;
        flames.StartSpeed = 1.3f; flames.StartSpeedSpread = 0.4f;
        flames.StartLifetime = 0.8f; flames.StartLifetimeSpread = 0.3f;
        flames.RateOverTime = 60f; flames.ConeAngle = 12f; flames.Radius = 0.2f;
        flames.EndSizeFactor = 0.2f; flames.Additive = true;
        flames.StartColor = Rgba.FromBytes(255, 170, 60);
        flames.ColorOverLife = new[] { new ColorKey(0f, new Rgba(1f, 0.9f, 0.5f, 0.9f)), new ColorKey(0.5f, new Rgba(1f, 0.5f, 0.15f, 0.7f)), new ColorKey(1f, new Rgba(0.6f, 0.1f, 0.05f, 0f)) };
        // Its crackle: filtered noise with soft ends, looped, fading with distance.
        var crackle = fire.AddComponent<AudioSource>();
        // Levels are normalised after the low-pass filter, because filtering takes energy out of
        // the noise and would leave the peak below 0.5.
        crackle.Clip = SoundSynth.Clip("Crackle", SoundSynth.Normalize(SoundSynth.LowPass(SoundSynth.Noise(1.5f, Envelope.Pad, seed: 5), 1800f), 0.5f));
        crackle.Loop = true;
        crackle.SpatialBlend = 1f;
        crackle.MinDistance = 2f;
        crackle.MaxDistance = 40f;
        // The listener sits on the camera, about 18 units from the fire and so inside the 2 to 40
        // range over which the sound fades.
        crackle.Rolloff = AudioRolloff.Linear;
        crackle.PlayOnEnable = true;
        var smokeE = new Entity("Smoke", fire.Node);
        smokeE.Node.LocalPosition = new Vector3(0, 0, 0.8f);
        var smoke = smokeE.AddComponent<ParticleEmitter>();
        smoke.StartSize = 0.7f; smoke.StartSizeSpread = 0.3f;
        smoke.StartSpeed = 1.1f; smoke.StartLifetime = 3.2f; smoke.StartLifetimeSpread = 0.2f;
        smoke.RateOverTime = 14f; smoke.ConeAngle = 18f; smoke.EndSizeFactor = 3.2f; smoke.SpinSpeed = 40f;
        // A slightly negative gravity keeps the smoke drifting upwards, while the sparks' positive
        // value pulls them back down.
        smoke.GravityScale = -0.02f;
        smoke.StartColor = Rgba.FromBytes(188, 186, 182);
        // Opacity starts at zero, peaks at 15% of life (about 0.5 seconds) and returns to zero, so
        // puffs neither pop in nor vanish abruptly as they grow.
        smoke.ColorOverLife = new[] { new ColorKey(0f, new Rgba(1f, 1f, 1f, 0f)), new ColorKey(0.15f, new Rgba(1f, 1f, 1f, 0.4f)), new ColorKey(1f, new Rgba(1.2f, 1.2f, 1.2f, 0f)) };
        var sparksE = new Entity("Sparks", fire.Node);
        var sparks = sparksE.AddComponent<ParticleEmitter>();
        sparks.StartSize = 0.07f; sparks.StartSpeed = 3.2f; sparks.StartSpeedSpread = 0.5f; sparks.StartLifetime = 1.1f;
        sparks.RateOverTime = 12f; sparks.ConeAngle = 30f; sparks.GravityScale = 0.35f; sparks.Additive = true;
        sparks.StartColor = Rgba.FromBytes(255, 210, 120);
        sparks.ColorOverLife = new[] { new ColorKey(0f, Rgba.White), new ColorKey(1f, new Rgba(1f, 0.4f, 0.1f, 0f)) };

        TestCanvas.Build(scene, waver.Root.Node);
        yield break;
    }
}
