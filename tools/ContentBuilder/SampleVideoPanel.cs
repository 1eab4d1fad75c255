using System.Text.Json.Nodes;

namespace ContentBuilder;

/// <summary>The sample launcher module's video panel template and title video recipe.</summary>
internal static class SampleVideoPanel
{
    /// <summary>The video panel: the player on the root, the picture on child 0 (dark until ready), a hidden skip pill "JunpBtn".</summary>
    internal const string Template = """
        {
          "name": "OpenVedioPanel",
          "rect": {
            "anchorMin": [0, 0],
            "anchorMax": [1, 1],
            "size": [0, 0]
          },
          "components": [
            {
              "type": "VideoPlayback"
            }
          ],
          "children": [
            {
              "name": "Video",
              "rect": {
                "anchorMin": [0, 0],
                "anchorMax": [1, 1],
                "size": [0, 0]
              },
              "components": [
                {
                  "type": "VideoView",
                  "fields": {
                    "Color": "#FFFFFFFF",
                    "Tint": "#000000FF",
                    "KeepAspect": true
                  }
                }
              ]
            },
            {
              "name": "JunpBtn",
              "active": false,
              "rect": {
                "anchorMin": [1, 0],
                "anchorMax": [1, 0],
                "pivot": [1, 0],
                "position": [-32, 28],
                "size": [112, 44]
              },
              "components": [
                {
                  "type": "Panel",
                  "fields": {
                    "Color": "#FFFFFFFF",
                    "CornerRadius": 22
                  }
                },
                {
                  "type": "Button",
                  "fields": {
                    "NormalTint": "#0F1B2DB8",
                    "HoverTint": "#2F80EDFF",
                    "PressedTint": "#1F5FB8FF"
                  }
                }
              ],
              "children": [
                {
                  "name": "Text",
                  "rect": {
                    "anchorMin": [0, 0],
                    "anchorMax": [1, 1],
                    "size": [0, 0]
                  },
                  "components": [
                    {
                      "type": "Label",
                      "fields": {
                        "Text": "跳过",
                        "FontSize": 22,
                        "Color": "#FFFFFFFF",
                        "Alignment": "Center",
                        "Wrap": false,
                        "HitTarget": false
                      }
                    }
                  ]
                }
              ]
            }
          ]
        }
        """;

    /// <summary>The recipe of the product's title video (module.json "titleVideo").</summary>
    internal static JsonObject Recipe() => new()
    {
        ["file"] = "openVedio.mp4",
        ["title"] = "乐学岛",
        ["subtitle"] = "快乐学习 · 探索世界",
        ["seconds"] = 3.5,
    };
}
