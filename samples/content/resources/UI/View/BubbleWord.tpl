{
  "name": "BubbleWord",
  "rect": true,
  "layer": "UI",
  "transform": { "AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0.5, 0.5], "SizeDelta": [220, 60] },
  "components": [
    {
      "type": "Tessel.R9.Framework.BubbleWord",
      "fields": {
        "image": { "$ref": "WordImage" },
        "CritImage": { "$ref": "CritMark" },
        "text": { "$ref": "WordText" },
        "textOutline": { "$ref": "WordText", "component": "Tessel.R9.Framework.Outline8" },
        "textGradient": { "$ref": "WordText", "component": "Tessel.R9.Framework.GradientColor" }
      }
    }
  ],
  "children": [
    {
      "name": "CritMark",
      "id": "CritMark",
      "rect": true,
      "layer": "UI",
      "transform": { "AnchorMin": [0, 0.5], "AnchorMax": [0, 0.5], "Pivot": [1, 0.5], "AnchoredPosition": [-2, 0], "SizeDelta": [30, 30] },
      "components": [ { "type": "Engine.UI.Image", "fields": { "Color": [1, 0.82, 0.2, 1], "RaycastTarget": false } } ]
    },
    {
      "name": "WordImage",
      "id": "WordImage",
      "rect": true,
      "layer": "UI",
      "transform": { "SizeDelta": [48, 48] },
      "components": [ { "type": "Tessel.R9.Framework.DynamicImage", "fields": { "Color": [1, 1, 1, 1], "RaycastTarget": false } } ]
    },
    {
      "name": "WordText",
      "id": "WordText",
      "rect": true,
      "layer": "UI",
      "transform": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "OffsetMin": [0, 0], "OffsetMax": [0, 0] },
      "components": [
        { "type": "Engine.UI.Text", "fields": { "FontSize": 30, "Color": [1, 1, 1, 1], "Alignment": "Center", "RaycastTarget": false } },
        { "type": "Tessel.R9.Framework.Outline8", "fields": { "xStart": -1, "yStart": -1, "EffectColor": [0, 0, 0, 1], "EffectDistance": [2, -2] } },
        { "type": "Tessel.R9.Framework.GradientColor" }
      ]
    }
  ]
}
