{
  "name": "UILoadingView",
  "rect": true,
  "layer": "UI",
  "transform": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "OffsetMin": [0, 0], "OffsetMax": [0, 0] },
  "children": [
    {
      "name": "Background",
      "rect": true,
      "layer": "UI",
      "transform": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "OffsetMin": [0, 0], "OffsetMax": [0, 0] },
      "components": [ { "type": "Engine.UI.Image", "fields": { "Color": [1, 1, 1, 1] } } ]
    },
    {
      "name": "Logo",
      "rect": true,
      "layer": "UI",
      "transform": { "AnchorMin": [0.5, 1], "AnchorMax": [0.5, 1], "Pivot": [0.5, 1], "AnchoredPosition": [0, -80], "SizeDelta": [320, 160] },
      "components": [ { "type": "Engine.UI.Image", "fields": { "Color": [1, 1, 1, 1] } } ]
    },
    {
      "name": "Content",
      "rect": true,
      "layer": "UI",
      "transform": { "AnchorMin": [0, 0], "AnchorMax": [1, 0], "Pivot": [0.5, 0], "AnchoredPosition": [0, 40], "SizeDelta": [0, 150] },
      "children": [
        {
          "name": "Tips1",
          "rect": true,
          "layer": "UI",
          "transform": { "AnchorMin": [0, 1], "AnchorMax": [1, 1], "Pivot": [0.5, 1], "AnchoredPosition": [0, 0], "SizeDelta": [-200, 40] },
          "components": [ { "type": "Engine.UI.Text", "fields": { "FontSize": 28, "Color": [1, 1, 1, 1], "Alignment": "Center" } } ]
        },
        {
          "name": "Tips2",
          "rect": true,
          "layer": "UI",
          "transform": { "AnchorMin": [0, 1], "AnchorMax": [1, 1], "Pivot": [0.5, 1], "AnchoredPosition": [0, -46], "SizeDelta": [-200, 32] },
          "components": [ { "type": "Engine.UI.Text", "fields": { "FontSize": 22, "Color": [0.75, 0.78, 0.86, 1], "Alignment": "Center" } } ]
        },
        {
          "name": "Progress",
          "rect": true,
          "layer": "UI",
          "active": false,
          "transform": { "AnchorMin": [0, 0], "AnchorMax": [1, 0], "Pivot": [0.5, 0], "AnchoredPosition": [0, 20], "SizeDelta": [-200, 24] },
          "components": [ { "type": "Engine.UI.Slider", "fields": { "Value": 0, "Color": [0.16, 0.17, 0.22, 1], "FillColor": [0.2, 0.85, 0.55, 1] } } ]
        }
      ]
    }
  ]
}
