/*
 * Registers a scene under a name and builds it as an iterator, so whoever steps it gets control
 * back between batches of props. Build sets fog and light, then the camera with its Orbit
 * component, then places props, walking figures and fire emitters on the height that Props.Hills
 * gives. The first figure's node is kept until the end, because TestCanvas.Build hangs a label on
 * it and reads the fog state set at the start.
 */
using System.Collections;
using System.Numerics;
using Orvik.Platform;
using Camera = Orvik.Platform.Camera;

namespace Orvik.Desktop.Scenes;

/// <summary>
/// The render benchmark's scene: 2,000 mesh renderers, 30 walking skinned figures, 200 particles and a full
/// control canvas, seen by a slowly circling camera with fog and soft shadows.
/// </summary>
static class StressScene
{
    public const string Name = "Stress";
    public const int MeshCount = 2000;
    public const int FigureCount = 30;
    public const int ParticleBudget = 200;

    public static void Register() => SceneManager.Register(Name, Build);

    static IEnumerable Build(Scene scene)
    {
        scene.Fog.Enabled = true;
        scene.Fog.Start = 20f;
        scene.Fog.End = 150f;
        scene.Fog.Color = Rgba.FromBytes(196, 218, 236);
        scene.Ambient = Rgba.FromBytes(118, 128, 150);

        var sun = new Entity("Sun");
        sun.Node.Rotation = MathX.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();

        var camE = new Entity("Main Camera") { Tag = "MainCamera" };
        var cam = camE.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        camE.AddComponent<Orbit>();

        // The ground counts as one of the meshes.
        Props.Static("Ground", Props.Ground(260f, 96), Vector3.Zero);
        var rnd = new RandomSource(11);
        var meshes = new[] { Props.Tree(), Props.Pine(), Props.Rock(), Props.Crate(), Props.House() };
        // Starts at 1 because the ground is already one of the 2,000, which leaves 1,999 props.
        for (int i = 1; i < MeshCount; i++)
        {
            float x = rnd.Range(-110f, 110f), z = rnd.Range(-110f, 110f);
            // Each 40th prop is a house, 49 in all; the rest cycle through the first four meshes,
            // so 41 gives index 1.
            var m = meshes[i % 40 == 0 ? 4 : i % 4];
            Props.Static("Prop", m, new Vector3(x, Props.Hills(x, z), z), rnd.Range(0f, 360f), rnd.Range(0.7f, 1.4f));
            // Pauses seven times, from 250 (0.125) to 1750 (0.875).
            if (i % 250 == 0) yield return i / (float)MeshCount;
        }
        Node? first = null;
        for (int i = 0; i < FigureCount; i++)
        {
            // Spreads the figures evenly by angle over five rings, with radii 6, 9, 12, 15 and 18.
            float a = i * MathF.Tau / FigureCount, d = 6f + (i % 5) * 3f;
            var p = new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d);
            p.Y = Props.Hills(p.X, p.Z);
            var f = Props.MakeFigure("Figure", p, -a * MathX.Rad2Deg, Rgba.FromBytes((byte)(60 + i * 6), 90, 170), Rgba.FromBytes(60, 60, 70));
            f.Root.AddComponent(new WalkCycle { Figure = f, Phase = i });
            first ??= f.Root.Node;
        }
        // Four emitters of 50 live particles each.
        for (int i = 0; i < 4; i++)
        {
            var e = new Entity("Fire");
            var p = new Vector3(-9f + i * 6f, 0, 4f);
            e.Node.SetPositionAndRotation(p + new Vector3(0, Props.Hills(p.X, p.Z) + 0.1f, 0), MathX.Euler(-90f, 0, 0));
            var pe = e.AddComponent<ParticleEmitter>();
            pe.StartLifetime = 1f;
            // 50 particles a second living one second each keep 50 alive, which is also the cap
            // set below.
            pe.RateOverTime = ParticleBudget / 4f;
            pe.MaxParticles = ParticleBudget / 4;
            pe.StartSize = 0.5f; pe.StartSpeed = 1.5f; pe.ConeAngle = 15f; pe.EndSizeFactor = 0.3f; pe.Additive = i % 2 == 0;
            pe.StartColor = Rgba.FromBytes(255, 160, 60);
            pe.ColorOverLife = new[] { new ColorKey(0f, Rgba.White), new ColorKey(1f, new Rgba(1f, 0.3f, 0.1f, 0f)) };
        }
        TestCanvas.Build(scene, first);
    }

    /// <summary>Circles the camera around the middle of the field.</summary>
    sealed class Orbit : Component
    {
        float angle;
        public override void FrameUpdate()
        {
            // Six degrees a second, so a full circle takes 60 seconds whatever the frame rate.
            angle += Time.Delta * 6f;
            float a = angle * MathX.Deg2Rad;
            var p = new Vector3(MathF.Sin(a) * 26f, 9f, -MathF.Cos(a) * 26f);
            Node.Position = p;
            Node.LookAt(new Vector3(0, 1.5f, 0));
        }
    }
}
