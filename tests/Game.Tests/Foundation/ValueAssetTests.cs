/*
 * Tests the shared value assets (int, float, bool and float list), the score updater that shows an
 * int asset in labels, and the create-menu attributes. Assets are plain objects held by reference:
 * whoever holds one sees changes at once, but labels are brought up to date here by calling
 * UpdateText. Tests that add components first create a HostScope, while pure value tests need no
 * host.
 */
using HoleDefence.Engine;
using HoleDefence.Engine.Rendering;
using HoleDefence.Engine.UI;
using Qor_Tools.Variables;

namespace HoleDefence.Game.Tests.Foundation;

public class ValueAssetTests
{
    [Fact]
    public void Int_arithmetic_is_plain_with_no_floor_and_wraps()
    {
        var a = new QorIntVariables { Value = 3 };
        // plain arithmetic, no floor at 0
        a.DecreaseValue(5);
        Assert.Equal(-2, a.Value);
        a.IncreaseValue(10);
        Assert.Equal(8, a.Value);
        // Starting from int.MaxValue makes the next addition overflow. It has to wrap to
        // int.MinValue, so checked arithmetic would break this.
        a.ResetThisValue(int.MaxValue);
        a.IncreaseValue(1);
        Assert.Equal(int.MinValue, a.Value);
    }

    [Fact]
    public void Float_and_bool_operations()
    {
        var f = new QorFloatVariables { Value = 1.5f };
        f.IncreaseValue(2f);
        f.DecreaseValue(0.25f);
        // 1.5 + 2 - 0.25 involves only values a float holds exactly, so no tolerance is needed.
        Assert.Equal(3.25f, f.Value);
        f.ResetThisValue(-4f);
        Assert.Equal(-4f, f.Value);

        var b = new QorBoolVariables();
        Assert.False(b.Value);
        b.ChangeValue(true);
        Assert.True(b.Value);
    }

    [Fact]
    public void Shared_asset_change_is_seen_at_once_by_every_holder()
    {
        _ = new HostScope();
        var money = new QorIntVariables { Value = 10 };
        var go = new SceneObject("labels");
        var first = go.AddComponent<QorScoreUpdater>();
        var second = go.AddComponent<QorScoreUpdater>();
        first.Score = money;
        second.Score = money;
        // The change goes through one component and is read through the other; copying the asset
        // on assignment would leave 10 there.
        first.Score!.IncreaseValue(5);
        Assert.Equal(15, second.Score!.Value);
    }

    /// <summary>
    /// Removing 2 from 2, 1, 2 leaves 1, 2: the first match goes and the later one stays. A missing
    /// value or an empty list changes nothing and does not throw.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2f, 1f, 2f }, 2f, new[] { 1f, 2f })]
    [InlineData(new[] { 1f }, 2f, new[] { 1f })]
    [InlineData(new float[0], 2f, new float[0])]
    public void RemoveThisValue_removes_only_the_first_equal_element(float[] start, float remove, float[] expected)
    {
        var list = new QorFloatListVariables();
        list.Value.AddRange(start);
        list.RemoveThisValue(remove);
        Assert.Equal(expected, list.Value);
    }

    [Fact]
    public void Clear_keeps_the_same_list_and_indexed_operations_change_one_element()
    {
        var asset = new QorFloatListVariables();
        // Kept to prove that clearing empties the list in place. Code that took the list earlier
        // would go stale if a new one were assigned.
        var held = asset.Value;
        asset.AddNewValue(1f);
        asset.ClearAllValues();
        asset.AddNewValue(4.5f);
        Assert.Same(held, asset.Value);
        Assert.Equal(new[] { 4.5f }, asset.Value);

        asset.AddNewValue(10f);
        // The amount comes first and the index second: element 1 goes from 10 to 11, then element
        // 0 from 4.5 to 4. Swapped arguments may still compile, since an int converts to float.
        asset.IncreaseValue(1f, 1);
        asset.DecreaseValue(0.5f, 0);
        Assert.Equal(new[] { 4f, 11f }, asset.Value);
        asset.ResetThisValue(7f, 0);
        Assert.Equal(new[] { 7f, 11f }, asset.Value);
    }

    /// <summary>
    /// The two nearest bad indexes for a list of two: one below the start, and one equal to the
    /// count.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void Index_outside_the_list_fails_with_a_clear_error_and_changes_nothing(int index)
    {
        var asset = new QorFloatListVariables { Name = "Prices" };
        asset.Value.AddRange([1f, 2f]);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => asset.IncreaseValue(5f, index));
        // The message must name the asset as well as the index, so a log line leads to the right
        // one.
        Assert.Contains("Prices", e.Message);
        Assert.Contains($"index {index}", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => asset.DecreaseValue(5f, index));
        Assert.Throws<ArgumentOutOfRangeException>(() => asset.ResetThisValue(5f, index));
        // The check has to come before any write, or a failed call could leave the list altered.
        Assert.Equal(new[] { 1f, 2f }, asset.Value);
    }

    [Fact]
    public void ScoreUpdater_writes_digits_only_into_assigned_labels()
    {
        var host = new HostScope();
        var go = new SceneObject("score");
        var updater = go.AddComponent<QorScoreUpdater>();
        var other = go.AddComponent<Text>();
        var third = go.AddComponent<TextMesh>();
        // This label sits on the same object as the updater but isn't assigned yet, so it shows
        // that the updater does not look for labels itself.
        other.Content = "untouched";
        updater.Score = new QorIntVariables { Value = -12 };
        updater.Text3 = third;
        updater.UpdateText();
        Assert.Equal("-12", third.Text);
        Assert.Equal("untouched", other.Content);

        updater.Score.Value = 1234567;
        updater.Text1 = other;
        updater.UpdateText();
        // Large numbers are written without group separators.
        Assert.Equal("1234567", other.Content);
    }

    [Fact]
    public void ScoreUpdater_without_a_score_logs_and_leaves_the_labels()
    {
        var host = new HostScope();
        var go = new SceneObject("score");
        var updater = go.AddComponent<QorScoreUpdater>();
        updater.UpdateText(); // nothing assigned: nothing to do, nothing said
        Assert.Empty(host.Host.LogLines);

        var label = go.AddComponent<Text>();
        label.Content = "5";
        updater.Text2 = label;
        updater.UpdateText();
        Assert.Equal("5", label.Content);
        // A label with no score is reported in the log rather than thrown, and its old text stays.
        Assert.Contains(host.Host.LogLines, l => l.Contains("Score is not assigned"));
    }

    /// <summary>
    /// Each row gives the type, menu path, default file name and order. The strings are compared
    /// letter for letter, so correcting a spelling on one side only fails the test.
    /// </summary>
    public static TheoryData<Type, string, string?, int> AssetMenus => new()
    {
        { typeof(QorIntVariables), "QorVariables/QorIntVariables", "QorIntVariables", 1 },
        { typeof(QorFloatVariables), "QorVariables/QorFloatVariables", "QorFloatVariables", 1 },
        { typeof(QorBoolVariables), "QorVariables/QorBoolVariables", "QorBoolVariables", 1 },
        { typeof(QorFloatListVariables), "QorVariables/QorFloatListVariables", "QorFloatListVariables", 1 },
        { typeof(Qor_Diffuculty), "Qor/Weapons/Diffuculty", null, 0 },
        { typeof(Qor_PoolerManagerCenter), "Qor/PoolerManagerCenter", null, 0 },
    };

    [Theory]
    [MemberData(nameof(AssetMenus))]
    public void Shared_assets_are_offered_under_their_menu_entries(Type asset, string menu, string? fileName, int order)
    {
        // Inherited attributes are left out: the type must declare exactly one entry of its own.
        var entry = Assert.Single(asset.GetCustomAttributes(typeof(CreateAssetMenuAttribute), false).Cast<CreateAssetMenuAttribute>());
        Assert.Equal((menu, fileName, order), (entry.MenuName, entry.FileName, entry.Order));
    }
}
