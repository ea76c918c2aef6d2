/*
 * Checks how NewMaker turns the stored gap setting into a method: an absent or unknown value gives
 * Ends, and of these only the unknown one is logged. The settings store is global, hence the
 * shared collection and base class.
 */
using Engine;
using Game.Tests.Support;
using Game.tools;

namespace Game.Tests.tools;

/// <summary>The mask tool's gap settings as the settings store holds them.</summary>
[Collection(GlobalsCollection.Name)]
public sealed class MaskSettingsTests : GlobalStateTest
{
    [Theory]
    [InlineData(null, GapMethod.Ends, false)]
    [InlineData("ends", GapMethod.Ends, false)]
    [InlineData("radius", GapMethod.Radius, false)]
    [InlineData("sideways", GapMethod.Ends, true)]
    public void The_gap_method_setting_picks_the_method_and_a_bad_one_is_logged(string? stored, GapMethod expected, bool logged)
    {
        // The null case leaves the key unset, which tests the default.
        if (stored != null) SettingsStore.main.SetString(CreateMaskScene.KEY_MASK_GAP_METHOD, stored);
        var maker = CreateMaskScene.NewMaker();
        Assert.Equal(expected, maker.gapMethod);
        Assert.Equal(logged, Errors.Any(e => e.Contains(CreateMaskScene.KEY_MASK_GAP_METHOD)));
        // The argument wins over the setting.
        Assert.Equal(GapMethod.Radius, CreateMaskScene.NewMaker(gapMethod: GapMethod.Radius).gapMethod);
    }
}
