/*
 * Copies one YAML mapping into the navigation settings of the load, key by key. Read dispatches on
 * the key: the numbers go through one range-checked helper, while layer lists and areas have their
 * own parsing. Faults are added to the report and reading goes on, so one pass shows as many as it
 * can. A key that is left out or refused leaves its setting as it was.
 */
using System.Globalization;
using HoleDefence.Engine.Navigation;

namespace HoleDefence.Engine.Content;

/// <summary>
/// The <c>navigation:</c> block of build.yaml, read into <see cref="NavigationSettings"/>:
/// <code>
/// navigation:
///   walkable: [Default, Ground]     # layers whose upward faces are ground (all when left out)
///   agentRadius: 0.5                # the agent the mesh is built for
///   agentHeight: 2
///   maxSlope: 45                    # degrees
///   stepHeight: 0.4
///   tileSize: 32                    # the mesh is rebuilt a tile at a time
///   areas: {3: {name: Mud, cost: 3}}
/// </code>
/// Read after the layer table, since it names layers.
/// </summary>
internal static class NavigationBuildSettings
{
    private const string Keys = "walkable, agentRadius, agentHeight, maxSlope, stepHeight, tileSize, areas";

    public static void Read(ContentNode v, ContentSettings settings, ContentReport report)
    {
        var nav = settings.Navigation;
        foreach (var (k, n) in v.Pairs)
        {
            switch (k.Text)
            {
                case "walkable":
                    if (!n.IsSequence) { report.Error(n, null, $"'walkable' expects a list of layer names, got {n.Describe()}"); break; }
                    // Bit n stands for layer n, so layers 0 and 3 give 1 | 8 = 9. An empty list
                    // gives 0, which is not the same as leaving the key out.
                    int mask = 0;
                    foreach (var item in n.Items)
                    {
                        // A plain number from 0 to 31 is taken as the layer itself; other text, 32
                        // included, is looked up as a name. NumberStyles.None refuses signs and
                        // spaces, so no negative number gets through as a layer.
                        int layer = item.IsScalar && int.TryParse(item.Text, NumberStyles.None, CultureInfo.InvariantCulture, out int i) && i <= 31 ? i
                            : item.IsScalar ? settings.NameToLayer(item.Text) : -1;
                        if (layer < 0) report.Error(item, null, $"unknown layer {item.Describe()}: layer names are listed under 'layers'");
                        else mask |= 1 << layer;
                    }
                    // Set even when some items were faulty; the mask then holds just the layers
                    // that were recognised.
                    nav.WalkableLayers = mask;
                    break;
                case "agentRadius": Number(n, "agentRadius", 0.01, 10, x => nav.AgentRadius = x, report); break;
                case "agentHeight": Number(n, "agentHeight", 0.01, 100, x => nav.AgentHeight = x, report); break;
                case "maxSlope": Number(n, "maxSlope", 0, 89, x => nav.MaxSlope = x, report); break;
                case "stepHeight": Number(n, "stepHeight", 0, 10, x => nav.StepHeight = x, report); break;
                case "tileSize": Number(n, "tileSize", 2, 1000, x => nav.TileSize = x, report); break;
                case "areas": ReadAreas(n, nav, report); break;
                default:
                    report.Error(k, null, $"unknown key '{ContentNode.Shorten(k.Text)}' under navigation ({Keys})");
                    break;
            }
        }
    }

    /// <summary>
    /// Both bounds are inclusive, and the setter runs only for a value within them. The test is
    /// made on the double, before it is narrowed to float.
    /// </summary>
    private static void Number(ContentNode n, string what, double min, double max, Action<float> set, ContentReport report)
    {
        if (n.IsScalar && ValueReader.ParseReal(n.Text) is { } d && d >= min && d <= max) set((float)d);
        else report.Error(n, null, $"{what} is a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, got {n.Describe()}");
    }

    private static void ReadAreas(ContentNode n, NavigationSettings nav, ContentReport report)
    {
        if (!n.IsMapping) { report.Error(n, null, $"'areas' expects a mapping of area number to {{name, cost}}, got {n.Describe()}"); return; }
        foreach (var (k, a) in n.Pairs)
        {
            // Without a sign the parsed number cannot be negative, so only the upper bound needs a
            // test.
            if (!int.TryParse(k.Text, NumberStyles.None, CultureInfo.InvariantCulture, out int area) || area >= NavigationSettings.AreaCount)
            {
                report.Error(k, null, $"an area number is 0 to 31, got '{ContentNode.Shorten(k.Text)}'");
                continue;
            }
            if (!a.IsMapping) { report.Error(a, null, $"area {area} expects {{name, cost}}, got {a.Describe()}"); continue; }
            // Name and cost are applied independently: a bad cost is reported but a good name
            // beside it is still set, and the other way round.
            foreach (var (ak, av) in a.Pairs)
            {
                switch (ak.Text)
                {
                    case "name":
                        if (av.IsScalar && !av.IsNull && av.Text.Length <= ContentLimits.MaxNameLength) nav.SetAreaName(area, av.Text);
                        else report.Error(av, null, $"an area name is a text, got {av.Describe()}");
                        break;
                    case "cost":
                        if (av.IsScalar && ValueReader.ParseReal(av.Text) is { } c && c >= 1 && c <= 1e6) nav.SetAreaCost(area, (float)c);
                        else report.Error(av, null, $"the cost of area {area} is a number of at least 1, got {av.Describe()}");
                        break;
                    default:
                        report.Error(ak, null, $"unknown key '{ContentNode.Shorten(ak.Text)}' in area {area} (name, cost)");
                        break;
                }
            }
        }
    }
}
