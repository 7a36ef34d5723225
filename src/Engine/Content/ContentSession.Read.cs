/*
 * Turns parsed node trees into definitions: object trees for scenes and templates, and a type with
 * its field values for data assets. Scenes and templates both go through ReadObject, which calls
 * itself for children, fetches the template of an instance, and hands components, overrides and
 * parameters to their own readers. A ReadContext carries the report and the object's path down to
 * those readers, so messages can name the place. A mistake is reported and reading carries on
 * where it can; a null from a reader means the problem is already reported and the caller leaves
 * that piece out. Checks that need other objects, such as paths handed in with 'with:', wait for
 * the validate phase.
 */
using System.Globalization;
using System.Numerics;

namespace HoleDefence.Engine.Content;

/// <summary>The read phase: scene, template and data asset files into definitions, every value
/// checked against its setting's type as it is read.</summary>
internal sealed partial class ContentSession
{
    /// <summary>
    /// Takes a root that is already parsed, while the template and asset readers parse their own
    /// file. An object that can't be read is left out and the rest of the list still goes into
    /// SceneObjects.
    /// </summary>
    private void ReadSceneRoot(ContentNode root, string file)
    {
        if (!root.IsMapping)
        {
            Report.Error(root, null, "a scene file is a mapping with 'objects:' (a list of scene objects)");
            return;
        }
        ContentNode? objects = null;
        foreach (var (k, v) in root.Pairs)
        {
            if (k.Text == "objects") objects = v;
            else Report.Error(k, null, $"unknown key '{ContentNode.Shorten(k.Text)}' in a scene file (objects)");
        }
        if (objects is null || objects.IsNull) return; // an empty scene is allowed
        if (!objects.IsSequence)
        {
            Report.Error(objects, null, $"'objects' expects a list of scene objects, got {objects.Describe()}");
            return;
        }
        // The empty parent path marks these as top objects, so their paths start with their own
        // name.
        foreach (var item in objects.Items)
            if (ReadObject(item, file, "", Report) is { } def) SceneObjects.Add(def);
    }

    /// <summary>
    /// The outcome is left in the TemplateFile: either Root is set or Failed is true. The passed
    /// report goes to ParseFile, while mistakes in the template's content go to the session's
    /// Report.
    /// </summary>
    private void ReadTemplate(TemplateFile file, ContentNode from, string? fromPath, ContentReport report)
    {
        var root = ParseFile(file.Path, from, fromPath, report);
        if (root is null) { file.Failed = true; return; }
        if (!root.IsMapping)
        {
            Report.Error(root, null, "a template file is one object: a mapping with name, components, children");
            file.Failed = true;
            return;
        }
        file.Root = ReadObject(root, file.Path, "", Report);
        if (file.Root is null) file.Failed = true;
    }

    /// <summary>
    /// Fills the AssetFile step by step and returns early on trouble, so a file may end up with a
    /// node and a name but no Type. Validate skips assets whose Type is null.
    /// </summary>
    private void ReadAsset(AssetFile file, ContentNode from, string? fromPath, ContentReport report)
    {
        var root = ParseFile(file.Path, from, fromPath, report);
        if (root is null) return;
        file.Node = root;
        // The default name, replaced if a valid 'name' key turns up. Messages written before that
        // key is reached carry the file stem.
        file.Name = FileStem(file.Path);
        if (!root.IsMapping)
        {
            Report.Error(root, null, "a data asset file is a mapping with 'type' and 'settings'");
            return;
        }
        // Held back until the loop is over: the fields can only be checked against the type, and
        // 'type' may be written below 'settings'.
        ContentNode? settings = null;
        foreach (var (k, v) in root.Pairs)
        {
            switch (k.Text)
            {
                case "type":
                    if (!v.IsScalar || v.IsNull) { Report.Error(v, file.Name, "'type' expects a data asset type name"); break; }
                    var t = ContentTypes.Find(v.Text, out var problem);
                    if (t is null) Report.Error(v, file.Name, problem!);
                    else if (typeof(DataAsset).IsAssignableFrom(t)) file.Type = t;
                    else Report.Error(v, file.Name, $"{t.Name} is a component, not a data asset type");
                    break;
                case "name":
                    if (v.IsScalar && !v.IsNull && v.Text.Length <= ContentLimits.MaxNameLength) file.Name = v.Text;
                    else Report.Error(v, file.Name, $"'name' expects a text of at most {ContentLimits.MaxNameLength} characters");
                    break;
                case "settings": settings = v; break;
                default:
                    Report.Error(k, file.Name, $"unknown key '{ContentNode.Shorten(k.Text)}' in a data asset file (type, name, settings)");
                    break;
            }
        }
        if (file.Type is null)
        {
            // A type that was written but not accepted has been reported in the loop, so just the
            // missing key is reported here.
            if (root["type"] is null) Report.Error(root, file.Name, "the data asset file has no 'type'");
            return;
        }
        // An asset without settings is accepted with an empty field list; its required fields are
        // then warned about in Validate.
        if (settings is null || settings.IsNull) return;
        if (!settings.IsMapping)
        {
            Report.Error(settings, file.Name, $"'settings' expects a mapping of setting names to values, got {settings.Describe()}");
            return;
        }
        // Made after the loop, so messages about settings use the final name and not the file
        // stem.
        var ctx = new ReadContext(this, Report, file.Name, inAsset: true);
        var sets = ValueReader.ReadFields(settings, file.Type, file.Type.Name, ctx, 1);
        if (sets is not null) file.Fields.AddRange(sets);
    }

    /// <summary>
    /// Cuts at the first dot, not the last, so "props/crate.template.yaml" gives "crate". Without a
    /// slash LastIndexOf gives -1 and the slice starts at 0. A dot in first place (index 0) or no
    /// dot (-1) keeps the whole file name.
    /// </summary>
    internal static string FileStem(string path)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        int dot = name.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 ? name[..dot] : name;
    }

    // ---- objects ----

    private static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    /// <summary>
    /// Returns null, dropping the object with its children, when the node is no mapping or its
    /// template can't be had. Other mistakes are reported and leave that one setting out, so the
    /// object is still returned.
    /// </summary>
    private ObjectDef? ReadObject(ContentNode node, string file, string parentPath, ContentReport report)
    {
        if (!node.IsMapping)
        {
            report.Error(node, parentPath.Length == 0 ? null : parentPath, $"a scene object is a mapping (name, components, children...), got {node.Describe()}");
            return null;
        }
        var def = new ObjectDef { Node = node, File = file };
        // the name first, so every message about this object can name its path
        var nameNode = node["name"];
        if (nameNode is not null)
        {
            // A slash is refused because Join uses it to separate the steps of a path. After a bad
            // name def.Name stays null and reading goes on with a fallback in the path.
            if (nameNode.IsScalar && !nameNode.IsNull && nameNode.Text.Length <= ContentLimits.MaxNameLength && !nameNode.Text.Contains('/'))
                def.Name = nameNode.Text;
            else
                report.Error(nameNode, parentPath.Length == 0 ? null : parentPath,
                    $"'name' expects a text without '/' of at most {ContentLimits.MaxNameLength} characters, got {nameNode.Describe()}");
        }
        var templateNode = node["template"];
        // The path for messages, also handed to the children as their parent path. With parent
        // "Yard", no name and the template "props/crate.template.yaml" it is "Yard/crate"; with
        // neither a name nor a template text it is "Yard/?".
        string path = Join(parentPath, def.Name ?? (templateNode is { IsScalar: true } ? FileStem(templateNode.Text) : "?"));
        var ctx = new ReadContext(this, report, path, inAsset: false);
        // An instance may leave out its name, so the missing name is reported just for objects
        // without 'template:'. A name that is there but bad was reported above and is not reported
        // twice.
        if (templateNode is not null)
        {
            var tp = ValueReader.FilePath(templateNode, "template", ctx);
            if (tp is not null) def.Template = GetTemplate(tp, templateNode, "template", ctx, forReference: false);
            // Leaves before the key loop, so mistakes in the other keys of this instance show up
            // only once its template loads.
            if (def.Template is null) return null;
        }
        else if (def.Name is null && nameNode is null)
            report.Error(node, path, "the object has no 'name'");

        foreach (var (k, v) in node.Pairs)
        {
            switch (k.Text)
            {
                // Both were handled before the loop, which lets the keys stand in any order; they
                // are listed here so that they don't count as unknown.
                case "name" or "template": break;
                case "tag": def.Tag = ReadTag(v, ctx); break;
                case "layer": def.Layer = ReadLayer(v, ctx); break;
                case "active":
                    // The 'or' is part of the pattern, so the IsScalar test covers both words. The
                    // match is exact: "True" is refused.
                    if (v.IsScalar && v.Text is "true" or "false") def.Active = v.Text == "true";
                    else ctx.Error(v, $"'active' expects true or false, got {v.Describe()}");
                    break;
                case "position":
                    // The indexing relies on three numbers coming back; on null the position is
                    // left as it was.
                    if (ValueReader.ReadFloats(v, "position", ctx, 3, 3, "a list of three numbers [x, y, z]") is { } p) def.Position = new Vector3(p[0], p[1], p[2]);
                    break;
                case "scale":
                    if (ValueReader.ReadFloats(v, "scale", ctx, 3, 3, "a list of three numbers [x, y, z]") is { } s) def.Scale = new Vector3(s[0], s[1], s[2]);
                    break;
                case "rotation":
                    def.Rotation = ValueReader.ReadRotationValue(v, "rotation", ctx);
                    break;
                case "components":
                    if (v.IsNull) break;
                    if (!v.IsSequence) { ctx.Error(v, $"'components' expects a list, got {v.Describe()}"); break; }
                    foreach (var item in v.Items)
                        if (ReadComponent(item, ctx) is { } c) def.Components.Add(c);
                    break;
                case "children":
                    if (v.IsNull) break;
                    if (!v.IsSequence) { ctx.Error(v, $"'children' expects a list of objects, got {v.Describe()}"); break; }
                    // This object's path becomes the parent path, so a child "Gate" of "Yard" is
                    // "Yard/Gate". A child that fails is left out without dropping its parent.
                    foreach (var item in v.Items)
                        if (ReadObject(item, file, path, report) is { } child) def.Children.Add(child);
                    break;
                case "parameters":
                    // An empty parentPath stands for the top object of the file. The suffix is
                    // compared by exact case, so a template under another suffix can't declare
                    // parameters.
                    if (parentPath.Length != 0 || !file.EndsWith(".template.yaml", StringComparison.Ordinal))
                    {
                        ctx.Error(k, "'parameters' declares what a template takes, on the top object of a template file; an instance hands objects in with 'with:'");
                        break;
                    }
                    def.Parameters = ReadParameters(v, ctx);
                    break;
                case "with":
                    if (templateNode is null) { ctx.Error(k, "'with' hands objects to a template's parameters: it belongs to a template instance (an object with 'template:')"); break; }
                    if (v.IsNull) break;
                    if (!v.IsMapping) { ctx.Error(v, $"'with' expects a mapping of parameter names to object paths, got {v.Describe()}"); break; }
                    foreach (var (pk, pv) in v.Pairs)
                    {
                        // Kept as written nodes: whether a path names an object can be told only
                        // when the objects of the file are known, which ValidateParameters checks
                        // later.
                        if (pv.IsScalar) def.With.Add((pk, pv));
                        else ctx.Error(pv, $"with: '{ContentNode.Shorten(pk.Text)}' expects an object path of this file (or ~), got {pv.Describe()}");
                    }
                    break;
                case "overrides":
                    if (templateNode is null) { ctx.Error(k, "'overrides' belongs to a template instance (an object with 'template:')"); break; }
                    if (v.IsNull) break;
                    if (!v.IsSequence) { ctx.Error(v, $"'overrides' expects a list, got {v.Describe()}"); break; }
                    foreach (var item in v.Items)
                        if (ReadOverride(item, ctx) is { } o) def.Overrides.Add(o);
                    break;
                default:
                    ctx.Error(k, $"unknown key '{ContentNode.Shorten(k.Text)}' on an object (name, tag, layer, active, position, rotation, scale, components, children, template, overrides, with, parameters)");
                    break;
            }
        }
        return def;
    }

    /// <summary>
    /// A template's parameters: each a name and what to hand in, as a text, or a mapping
    /// {about: text, optional: true} for one the template works without.
    /// </summary>
    private static Dictionary<string, ParameterDecl>? ReadParameters(ContentNode v, ReadContext ctx)
    {
        // Null, not an empty map, stands for no declarations; the parameter checks test for null
        // and skip such a template.
        if (v.IsNull) return null;
        if (!v.IsMapping)
        {
            ctx.Error(v, $"'parameters' expects a mapping of parameter names to what they stand for, got {v.Describe()}");
            return null;
        }
        // Names differ by case: "Door" and "door" are two parameters.
        var map = new Dictionary<string, ParameterDecl>(StringComparer.Ordinal);
        foreach (var (k, d) in v.Pairs)
        {
            var name = k.Text;
            // '$' marks a parameter inside a path and '/' separates path steps, so neither can be
            // part of a name. A bad name skips that entry and the others are still read.
            if (name.Length == 0 || name.Length > ContentLimits.MaxNameLength || name.Contains('/') || name.Contains('$') || name.Contains(' '))
            {
                ctx.Error(k, $"a parameter name is one word without '/', '$' or spaces, got {k.Describe()}");
                continue;
            }
            // With nothing written after the name these defaults hold: the parameter is required,
            // and the warning for an instance that doesn't give it ends without a description.
            string about = "";
            bool optional = false;
            if (d.IsScalar) about = d.IsNull ? "" : d.Text;
            else if (d.IsMapping)
            {
                foreach (var (dk, dv) in d.Pairs)
                {
                    // A known key with a wrong value falls through to the same error as an unknown
                    // key. The parameter is still declared, with the default for that part.
                    if (dk.Text == "about" && dv.IsScalar) about = dv.IsNull ? "" : dv.Text;
                    else if (dk.Text == "optional" && dv.IsScalar && dv.Text is "true" or "false") optional = dv.Text == "true";
                    else ctx.Error(dk, $"parameter '{ContentNode.Shorten(name)}': expects about (a text) and optional (true or false), got '{ContentNode.Shorten(dk.Text)}'");
                }
            }
            else
            {
                ctx.Error(d, $"parameter '{ContentNode.Shorten(name)}': expects a text saying what to hand in, or {{about: text, optional: true}}");
                continue;
            }
            // Set by index and not with Add, so a repeated name would replace the earlier entry
            // instead of throwing.
            map[name] = new ParameterDecl(k, about, optional);
        }
        return map;
    }

    /// <summary>
    /// Null means refused and reported. ReadObject then goes on without a tag, while ReadOverride
    /// drops the whole override.
    /// </summary>
    private string? ReadTag(ContentNode v, ReadContext ctx)
    {
        if (!v.IsScalar || v.IsNull || v.Text.Length > ContentLimits.MaxNameLength)
        {
            ctx.Error(v, $"'tag' expects a tag name, got {v.Describe()}");
            return null;
        }
        if (!Settings.HasTag(v.Text))
        {
            ctx.Error(v, $"unknown tag '{ContentNode.Shorten(v.Text)}': tags are listed in build.yaml{ValueReader.SuggestField(Settings.Tags, v.Text)}");
            return null;
        }
        return v.Text;
    }

    private int? ReadLayer(ContentNode v, ReadContext ctx)
    {
        // Digits are tried before names, so a layer named "5" could not be reached by that name.
        // NumberStyles.None takes no sign or spaces: "-1" does not parse and is looked up as a
        // name, as is a number too big for an int.
        if (v.IsScalar && int.TryParse(v.Text, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            // n can't be negative here, so the upper bound is enough: 31 is accepted, 32 is
            // reported.
            if (n <= 31) return n;
            ctx.Error(v, $"'layer' {n} is out of range: layers are 0 to 31");
            return null;
        }
        if (v.IsScalar && !v.IsNull)
        {
            int l = Settings.NameToLayer(v.Text);
            if (l >= 0) return l;
            ctx.Error(v, $"unknown layer '{ContentNode.Shorten(v.Text)}': layer names are listed in build.yaml");
            return null;
        }
        ctx.Error(v, $"'layer' expects a layer name or a number 0 to 31, got {v.Describe()}");
        return null;
    }

    private Type? ComponentType(ContentNode v, ReadContext ctx)
    {
        if (!v.IsScalar || v.IsNull)
        {
            ctx.Error(v, $"expects a component type name, got {v.Describe()}");
            return null;
        }
        var t = ContentTypes.Find(v.Text, out var problem);
        if (t is null) { ctx.Error(v, problem!); return null; }
        // The lookup also finds data asset types, so a known name still has to be tested for being
        // a component.
        if (!typeof(Component).IsAssignableFrom(t))
        {
            ctx.Error(v, $"{t.Name} is a data asset type, not a component: put it in a *.asset.yaml file");
            return null;
        }
        return t;
    }

    private ComponentDef? ReadComponent(ContentNode node, ReadContext ctx)
    {
        if (!node.IsMapping)
        {
            ctx.Error(node, $"a component is a mapping with 'type' and 'settings', got {node.Describe()}");
            return null;
        }
        // Looked up ahead of the loop because the settings are checked against the type and the
        // messages name it, wherever 'type' stands in the mapping.
        var typeNode = node["type"];
        if (typeNode is null)
        {
            ctx.Error(node, "the component has no 'type'");
            return null;
        }
        var type = ComponentType(typeNode, ctx);
        if (type is null) return null;
        var def = new ComponentDef { Node = node, Type = type };
        foreach (var (k, v) in node.Pairs)
        {
            switch (k.Text)
            {
                case "type": break;
                case "enabled":
                    if (v.IsScalar && v.Text is "true" or "false") def.Enabled = v.Text == "true";
                    else ctx.Error(v, $"'enabled' expects true or false, got {v.Describe()}");
                    break;
                case "settings":
                    if (v.IsNull) break;
                    if (!v.IsMapping) { ctx.Error(v, $"{type.Name}: 'settings' expects a mapping of setting names to values, got {v.Describe()}"); break; }
                    // When the fields come back null the component is kept without them, unlike an
                    // override, which is dropped.
                    if (ValueReader.ReadFields(v, type, type.Name, ctx, 1) is { } sets) def.Fields.AddRange(sets);
                    break;
                default:
                    ctx.Error(k, $"{type.Name}: unknown key '{ContentNode.Shorten(k.Text)}' on a component (type, enabled, settings); settings go under 'settings:'");
                    break;
            }
        }
        return def;
    }

    private OverrideDef? ReadOverride(ContentNode node, ReadContext ctx)
    {
        if (!node.IsMapping)
        {
            ctx.Error(node, $"an override is a mapping (object, component, settings...), got {node.Describe()}");
            return null;
        }
        var o = new OverrideDef { Node = node };
        ContentNode? settings = null;
        // Turns false at the first bad part, but the loop goes on so that further mistakes are
        // reported in the same load. An override with a bad part is dropped whole and never half
        // applied.
        bool ok = true;
        foreach (var (k, v) in node.Pairs)
        {
            switch (k.Text)
            {
                case "object":
                    // Slashes at the ends are cut, so "/Door/Hinge/" becomes "Door/Hinge". A null
                    // value is accepted and leaves ObjectPath unset.
                    if (v.IsScalar && !v.IsNull) o.ObjectPath = v.Text.Trim('/');
                    else if (!v.IsNull) { ctx.Error(v, $"'object' expects a path inside the template, got {v.Describe()}"); ok = false; }
                    break;
                case "component":
                    o.ComponentType = ComponentType(v, ctx);
                    if (o.ComponentType is null) ok = false;
                    break;
                case "index":
                    // Accepts 0 to 999; a sign makes the parse fail.
                    if (v.IsScalar && int.TryParse(v.Text, NumberStyles.None, CultureInfo.InvariantCulture, out int i) && i < 1000) o.Index = i;
                    else { ctx.Error(v, $"'index' expects a whole number from 0, got {v.Describe()}"); ok = false; }
                    break;
                case "active":
                    if (v.IsScalar && v.Text is "true" or "false") o.Active = v.Text == "true";
                    else { ctx.Error(v, $"'active' expects true or false, got {v.Describe()}"); ok = false; }
                    break;
                case "tag": o.Tag = ReadTag(v, ctx); ok &= o.Tag is not null; break;
                case "layer": o.Layer = ReadLayer(v, ctx); ok &= o.Layer is not null; break;
                case "settings": settings = v; break;
                default:
                    ctx.Error(k, $"unknown key '{ContentNode.Shorten(k.Text)}' in an override (object, component, index, settings, active, tag, layer)");
                    ok = false;
                    break;
            }
        }
        if (settings is not null && !settings.IsNull)
        {
            if (o.ComponentType is null)
            {
                // If ok is already false a mistake has been reported, perhaps the bad component
                // name itself, and a second message would only mislead.
                if (ok) ctx.Error(settings, "an override with 'settings' names its 'component'");
                return null;
            }
            if (!settings.IsMapping)
            {
                ctx.Error(settings, $"'settings' expects a mapping of setting names to values, got {settings.Describe()}");
                return null;
            }
            // Runs even when ok is false, so mistakes inside the settings are reported before the
            // override is dropped below.
            var sets = ValueReader.ReadFields(settings, o.ComponentType, o.ComponentType.Name, ctx, 1);
            if (sets is null) return null;
            o.Fields.AddRange(sets);
        }
        return ok ? o : null;
    }
}
