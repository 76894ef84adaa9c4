{
  "name": "SampleView",
  "rect": true,
  "layer": "UI",
  "transform": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "OffsetMin": [0, 0], "OffsetMax": [0, 0] },
  "children": [
    {
      "name": "Title",
      "rect": true,
      "layer": "UI",
      "transform": { "AnchorMin": [0, 0.8], "AnchorMax": [1, 1], "OffsetMin": [0, 0], "OffsetMax": [0, 0] },
      "components": [ { "type": "Engine.UI.Text", "fields": { "Value": "Tessel R9", "FontSize": 40 } } ]
    },
    {
      "name": "Logo",
      "rect": true,
      "layer": "UI",
      "transform": { "SizeDelta": [64, 64] },
      "components": [ { "type": "Engine.UI.Image" } ]
    }
  ]
}
