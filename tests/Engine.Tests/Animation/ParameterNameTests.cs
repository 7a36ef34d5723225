using static HoleDefence.Engine.Tests.Animation.AnimKit;
using T = HoleDefence.Engine.Animation.AnimatorControllerParameterType;

namespace HoleDefence.Engine.Tests.Animation;

/// <summary>Parameters are found by name however the name is made and however many are in use.</summary>
public class ParameterNameTests
{
    [Fact]
    public void Many_names_set_in_turn_each_reach_their_own_parameter_on_every_animator_of_the_controller()
    {
        var names = new[] { "a", "b", "c", "d", "e", "f" };
        var controller = Controller(names.Select(n => Param(n, T.Float)).Append(Param("n", T.Int)), State("S"));
        var first = Rig(controller).Animator;
        var second = Rig(controller).Animator;
        for (int round = 0; round < 3; round++)
            for (int i = 0; i < names.Length; i++)
            {
                // a fresh string each time as well as the literal: same text, same parameter
                first.SetFloat(round == 1 ? new string(names[i].AsSpan()) : names[i], i + round * 10);
                second.SetFloat(names[i], -i);
            }
        for (int i = 0; i < names.Length; i++)
        {
            Assert.Equal(i + 20, first.GetFloat(names[i]));
            Assert.Equal(-i, second.GetFloat(new string(names[i].AsSpan())));
        }
        // a name of another type or none at all is still refused, found before or not
        first.SetInteger("n", 4);
        first.SetFloat("n", 9f);
        Assert.Equal(4, first.GetInteger("n"));
        first.SetFloat("zz", 1f);
        Assert.Equal(0f, first.GetFloat("zz"));
        Assert.False(first.HasParameter("zz"));
    }
}
