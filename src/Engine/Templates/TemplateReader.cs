using System.Numerics;
using System.Text.Json;

namespace Engine;

/*
 * Object template format (UTF-8 JSON, one node tree per file, ".prefab" in content):
 *
 * {
 *   "name": "LoadingPanel",            // object name; the copy's root takes the template's name
 *   "active": true,                    // own active flag (default true)
 *   "layer": 5,                        // 0..31 (default 0)
 *   "rect": {                          // present on interface objects; every member optional
 *     "anchorMin": [0, 0], "anchorMax": [1, 1],  // fractions of the parent, (0,0) top-left
 *     "pivot": [0.5, 0.5], "position": [0, 0],   // position = anchored position of the pivot
 *     "size": [0, 0], "scale": [1, 1], "rotation": 0
 *   },
 *   "pose": {                          // 3D objects; every member optional
 *     "position": [0, 0, 0], "rotation": [0, 0, 0] (Euler degrees) or [x, y, z, w], "scale": [1, 1, 1]
 *   },
 *   "components": [
 *     { "type": "Engine.UI.Label",     // full or short type name, looked up in every loaded assembly
 *       "enabled": true,
 *       "fields": {                    // public fields or settable properties, by member name
 *         "Text": "开始", "FontSize": 24,
 *         "Color": "#FFFFFFFF",        // colours: "#RRGGBB[AA]" or [r, g, b, a] 0..255
 *         "Offset": [1, 2],            // vectors, quaternions and rects: arrays of numbers
 *         "Mode": "Stretch",           // enums: member name or number
 *         "Font": { "asset": "AOT_ZhujieMian/Fonts/Main.ttf" },     // asset by asset path
 *         "Target": { "ref": "Content/Row", "component": "Label" }  // object or component in this copy
 *       } }
 *   ],
 *   "children": [ { ...node... } ]
 * }
 *
 * Asset paths may also be given as "Assets/_Project/..." (the prefix is kept as written and
 * handed to the resolver). Nesting is limited to 256 levels. Errors name the template and the
 * node; a broken value or component is left out and the rest of the copy is made.
 */

/// <summary>Reads object templates from the JSON format described at the top of this file.</summary>
public static class TemplateReader
{
    /// <summary>Deepest JSON nesting accepted.</summary>
    public const int MaxDepth = 256;

    /// <summary>Parses a template; null (with an engine-log error) when the text is not a template.</summary>
    public static ObjectTemplate? Parse(string json, string templateName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            EngineLog.Error($"Template '{templateName}': malformed JSON: {ex.Message}");
            return null;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                EngineLog.Error($"Template '{templateName}': the top level must be an object");
                return null;
            }

            var assets = new List<string>();
            var root = ReadNode(doc.RootElement.Clone(), templateName, string.Empty, assets);
            return new ObjectTemplate(templateName, root, assets);
        }
    }

    /// <summary>Parses a template from UTF-8 bytes (a byte-order mark is skipped).</summary>
    public static ObjectTemplate? Parse(ReadOnlySpan<byte> utf8, string templateName)
    {
        if (utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF)
        {
            utf8 = utf8[3..];
        }

        string text;
        try
        {
            text = new System.Text.UTF8Encoding(false, true).GetString(utf8);
        }
        catch (System.Text.DecoderFallbackException)
        {
            EngineLog.Error($"Template '{templateName}': not UTF-8 text");
            return null;
        }

        return Parse(text, templateName);
    }

    private static TemplateNode ReadNode(JsonElement e, string template, string parentPath, List<string> assets)
    {
        var node = new TemplateNode();
        if (e.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String)
        {
            node.Name = name.GetString()!;
        }

        node.Path = parentPath.Length == 0 ? node.Name : parentPath + "/" + node.Name;
        if (e.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                node.Active = active.GetBoolean();
            }
            else
            {
                Bad(template, node, "active", "a boolean");
            }
        }

        if (e.TryGetProperty("layer", out var layer))
        {
            if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var l) && l is >= 0 and <= 31)
            {
                node.Layer = l;
            }
            else
            {
                Bad(template, node, "layer", "a whole number 0-31");
            }
        }

        if (e.TryGetProperty("rect", out var rect))
        {
            node.Rect = ReadRect(rect, template, node);
        }

        if (e.TryGetProperty("pose", out var pose))
        {
            node.Pose = ReadPose(pose, template, node);
        }

        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind == JsonValueKind.Array)
            {
                foreach (var c in comps.EnumerateArray())
                {
                    var tc = ReadComponent(c, template, node);
                    if (tc != null)
                    {
                        node.Components.Add(tc);
                        foreach (var f in tc.Fields)
                        {
                            CollectAssets(f.Value, assets);
                        }
                    }
                }
            }
            else
            {
                Bad(template, node, "components", "an array");
            }
        }

        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind == JsonValueKind.Array)
            {
                foreach (var c in children.EnumerateArray())
                {
                    if (c.ValueKind == JsonValueKind.Object)
                    {
                        node.Children.Add(ReadNode(c, template, node.Path, assets));
                    }
                    else
                    {
                        Bad(template, node, "children", "an array of objects");
                    }
                }
            }
            else
            {
                Bad(template, node, "children", "an array");
            }
        }

        return node;
    }

    private static TemplateComponent? ReadComponent(JsonElement c, string template, TemplateNode node)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
        {
            EngineLog.Error($"Template '{template}' node '{node.Path}': a component entry has no \"type\" string; skipped");
            return null;
        }

        var tc = new TemplateComponent { TypeName = type.GetString()! };
        if (c.TryGetProperty("enabled", out var en) && en.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            tc.Enabled = en.GetBoolean();
        }

        if (c.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in fields.EnumerateObject())
                {
                    tc.Fields.Add(new KeyValuePair<string, JsonElement>(p.Name, p.Value));
                }
            }
            else
            {
                EngineLog.Error($"Template '{template}' node '{node.Path}': \"fields\" of {tc.TypeName} must be an object; values skipped");
            }
        }

        return tc;
    }

    private static RectLayout ReadRect(JsonElement e, string template, TemplateNode node)
    {
        var r = new RectLayout();
        if (e.ValueKind != JsonValueKind.Object)
        {
            Bad(template, node, "rect", "an object");
            return r;
        }

        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "anchorMin": if (Vec2(p.Value, template, node, p.Name) is { } a) { r.AnchorMin = a; } break;
                case "anchorMax": if (Vec2(p.Value, template, node, p.Name) is { } b) { r.AnchorMax = b; } break;
                case "pivot": if (Vec2(p.Value, template, node, p.Name) is { } c) { r.Pivot = c; } break;
                case "position": if (Vec2(p.Value, template, node, p.Name) is { } d) { r.AnchoredPosition = d; } break;
                case "size": if (Vec2(p.Value, template, node, p.Name) is { } s) { r.Size = s; } break;
                case "scale": if (Vec2(p.Value, template, node, p.Name) is { } k) { r.Scale = k; } break;
                case "rotation":
                    if (p.Value.ValueKind == JsonValueKind.Number)
                    {
                        r.Rotation = (float)p.Value.GetDouble();
                    }
                    else
                    {
                        Bad(template, node, "rect.rotation", "a number");
                    }

                    break;
                default:
                    EngineLog.Error($"Template '{template}' node '{node.Path}': unknown rect member \"{p.Name}\"; ignored");
                    break;
            }
        }

        return r;
    }

    private static Pose ReadPose(JsonElement e, string template, TemplateNode node)
    {
        var pose = new Pose();
        if (e.ValueKind != JsonValueKind.Object)
        {
            Bad(template, node, "pose", "an object");
            return pose;
        }

        if (e.TryGetProperty("position", out var pos) && ValueConverter.Floats(pos, 3) is { } p)
        {
            pose.Position = new Vector3(p[0], p[1], p[2]);
        }

        if (e.TryGetProperty("scale", out var sc) && ValueConverter.Floats(sc, 3) is { } s)
        {
            pose.Scale = new Vector3(s[0], s[1], s[2]);
        }

        if (e.TryGetProperty("rotation", out var rot))
        {
            if (ValueConverter.Floats(rot, 4) is { } q)
            {
                pose.Rotation = Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]));
            }
            else if (ValueConverter.Floats(rot, 3) is { } eu)
            {
                const float toRad = MathF.PI / 180f;
                pose.Rotation = Quaternion.CreateFromYawPitchRoll(eu[1] * toRad, eu[0] * toRad, eu[2] * toRad);
            }
            else
            {
                Bad(template, node, "pose.rotation", "3 or 4 numbers");
            }
        }

        return pose;
    }

    private static Vector2? Vec2(JsonElement e, string template, TemplateNode node, string member)
    {
        if (ValueConverter.Floats(e, 2) is { } f)
        {
            return new Vector2(f[0], f[1]);
        }

        Bad(template, node, "rect." + member, "two numbers");
        return null;
    }

    private static void CollectAssets(JsonElement e, List<string> assets)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                if (e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String)
                {
                    assets.Add(a.GetString()!);
                }

                foreach (var p in e.EnumerateObject())
                {
                    CollectAssets(p.Value, assets);
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                {
                    CollectAssets(item, assets);
                }

                break;
        }
    }

    private static void Bad(string template, TemplateNode node, string member, string expected) =>
        EngineLog.Error($"Template '{template}' node '{node.Path}': \"{member}\" must be {expected}; ignored");
}
