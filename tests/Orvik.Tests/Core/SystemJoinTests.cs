/*
 * Checks that a system created by GetSystem in the middle of an animation pass gets its own pass,
 * once, in the next frame.
 */
namespace Orvik.Tests.Core;

public class SystemJoinTests
{
    sealed class Asker : EngineSystem
    {
        public override void AnimationPass(float dt) => Engine.GetSystem<Latecomer>();
    }

    sealed class Latecomer : EngineSystem
    {
        public int Passes;
        public override void AnimationPass(float dt) => Passes++;
    }

    [Fact]
    public void A_system_first_asked_for_inside_a_pass_joins_without_breaking_the_frame()
    {
        // As when the first sound of a run is played by an animation event.
        var host = Host.New(dt: 0.02f);
        host.Engine.GetSystem<Asker>();
        host.Step();
        // GetSystem here would create the system itself and so hide a failure to join.
        var late = host.Engine.FindSystem<Latecomer>();
        Assert.NotNull(late);
        int before = late!.Passes;
        host.Step();
        Assert.Equal(before + 1, late.Passes);
    }
}
