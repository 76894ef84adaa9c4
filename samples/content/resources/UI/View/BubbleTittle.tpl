{
  "name": "BubbleTittle",
  "rect": true,
  "layer": "UI",
  "transform": {
    "AnchorMin": [
      0,
      0
    ],
    "AnchorMax": [
      0,
      0
    ],
    "Pivot": [
      0.5,
      0
    ],
    "SizeDelta": [
      200,
      60
    ]
  },
  "components": [
    {
      "type": "Tessel.R9.Framework.BubbleTittle",
      "fields": {
        "EntityName": {
          "$ref": "name"
        },
        "HpValue": {
          "$ref": "hp"
        }
      }
    }
  ],
  "children": [
    {
      "name": "Hp-Myself",
      "rect": true,
      "layer": "UI",
      "transform": {
        "AnchorMin": [
          0.5,
          0
        ],
        "AnchorMax": [
          0.5,
          0
        ],
        "Pivot": [
          0.5,
          0
        ],
        "AnchoredPosition": [
          0,
          0
        ],
        "SizeDelta": [
          160,
          24
        ]
      },
      "components": [
        {
          "type": "Engine.UI.Image",
          "fields": {
            "AtlasName": "Common",
            "SpriteName": "4V4zhandou_xt_lv01",
            "RaycastTarget": false
          }
        }
      ],
      "children": [
        {
          "name": "Fade",
          "rect": true,
          "layer": "UI",
          "transform": {
            "AnchorMin": [
              0,
              0
            ],
            "AnchorMax": [
              1,
              1
            ],
            "OffsetMin": [
              2,
              2
            ],
            "OffsetMax": [
              -2,
              -2
            ]
          },
          "components": [
            {
              "type": "Engine.UI.Image",
              "fields": {
                "AtlasName": "Common",
                "SpriteName": "4V4zhandou_xt_cheng02",
                "RaycastTarget": false,
                "Type": "Filled",
                "FillMethod": "Horizontal",
                "FillAmount": 1
              }
            }
          ]
        },
        {
          "name": "Progress",
          "rect": true,
          "layer": "UI",
          "transform": {
            "AnchorMin": [
              0,
              0
            ],
            "AnchorMax": [
              1,
              1
            ],
            "OffsetMin": [
              2,
              2
            ],
            "OffsetMax": [
              -2,
              -2
            ]
          },
          "components": [
            {
              "type": "Engine.UI.Image",
              "fields": {
                "AtlasName": "Common",
                "SpriteName": "4V4zhandou_xt_lv02",
                "RaycastTarget": false,
                "Type": "Filled",
                "FillMethod": "Horizontal",
                "FillAmount": 1
              }
            }
          ]
        }
      ]
    },
    {
      "name": "Hp-MyTeam",
      "rect": true,
      "layer": "UI",
      "transform": {
        "AnchorMin": [
          0.5,
          0
        ],
        "AnchorMax": [
          0.5,
          0
        ],
        "Pivot": [
          0.5,
          0
        ],
        "AnchoredPosition": [
          0,
          0
        ],
        "SizeDelta": [
          160,
          24
        ]
      },
      "components": [
        {
          "type": "Engine.UI.Image",
          "fields": {
            "AtlasName": "Common",
            "SpriteName": "4V4zhandou_xt_lan01",
            "RaycastTarget": false
          }
        }
      ],
      "children": [
        {
          "name": "Fade",
          "rect": true,
          "layer": "UI",
          "transform": {
            "AnchorMin": [
              0,
              0
            ],
            "AnchorMax": [
              1,
              1
            ],
            "OffsetMin": [
              2,
              2
            ],
            "OffsetMax": [
              -2,
              -2
            ]
          },
          "components": [
            {
              "type": "Engine.UI.Image",
              "fields": {
                "AtlasName": "Common",
                "SpriteName": "4V4zhandou_xt_cheng02",
                "RaycastTarget": false,
                "Type": "Filled",
                "FillMethod": "Horizontal",
                "FillAmount": 1
              }
            }
          ]
        },
        {
          "name": "Progress",
          "rect": true,
          "layer": "UI",
          "transform": {
            "AnchorMin": [
              0,
              0
            ],
            "AnchorMax": [
              1,
              1
            ],
            "OffsetMin": [
              2,
              2
            ],
            "OffsetMax": [
              -2,
              -2
            ]
          },
          "components": [
            {
              "type": "Engine.UI.Image",
              "fields": {
                "AtlasName": "Common",
                "SpriteName": "4V4zhandou_xt_lan02",
                "RaycastTarget": false,
                "Type": "Filled",
                "FillMethod": "Horizontal",
                "FillAmount": 1
              }
            }
          ]
        }
      ]
    },
    {
      "name": "Hp-Enemy",
      "rect": true,
      "layer": "UI",
      "transform": {
        "AnchorMin": [
          0.5,
          0
        ],
        "AnchorMax": [
          0.5,
          0
        ],
        "Pivot": [
          0.5,
          0
        ],
        "AnchoredPosition": [
          0,
          0
        ],
        "SizeDelta": [
          160,
          24
        ]
      },
      "components": [
        {
          "type": "Engine.UI.Image",
          "fields": {
            "AtlasName": "Common",
            "SpriteName": "4V4zhandou_xt_hong01",
            "RaycastTarget": false
          }
        }
      ],
      "children": [
        {
          "name": "Fade",
          "rect": true,
          "layer": "UI",
          "transform": {
            "AnchorMin": [
              0,
              0
            ],
            "AnchorMax": [
              1,
              1
            ],
            "OffsetMin": [
              2,
              2
            ],
            "OffsetMax": [
              -2,
              -2
            ]
          },
          "components": [
            {
              "type": "Engine.UI.Image",
              "fields": {
                "AtlasName": "Common",
                "SpriteName": "4V4zhandou_xt_cheng02",
                "RaycastTarget": false,
                "Type": "Filled",
                "FillMethod": "Horizontal",
                "FillAmount": 1
              }
            }
          ]
        },
        {
          "name": "Progress",
          "rect": true,
          "layer": "UI",
          "transform": {
            "AnchorMin": [
              0,
              0
            ],
            "AnchorMax": [
              1,
              1
            ],
            "OffsetMin": [
              2,
              2
            ],
            "OffsetMax": [
              -2,
              -2
            ]
          },
          "components": [
            {
              "type": "Engine.UI.Image",
              "fields": {
                "AtlasName": "Common",
                "SpriteName": "4V4zhandou_xt_hong02",
                "RaycastTarget": false,
                "Type": "Filled",
                "FillMethod": "Horizontal",
                "FillAmount": 1
              }
            }
          ]
        }
      ]
    },
    {
      "name": "HpValue",
      "id": "hp",
      "rect": true,
      "layer": "UI",
      "transform": {
        "AnchorMin": [
          0.5,
          0
        ],
        "AnchorMax": [
          0.5,
          0
        ],
        "Pivot": [
          0.5,
          0
        ],
        "AnchoredPosition": [
          0,
          0
        ],
        "SizeDelta": [
          160,
          24
        ]
      },
      "components": [
        {
          "type": "Engine.UI.Text",
          "fields": {
            "Value": "",
            "FontSize": 20,
            "Alignment": "Center",
            "RaycastTarget": false,
            "Color": [
              1,
              1,
              1,
              1
            ]
          }
        },
        {
          "type": "Engine.UI.Outline",
          "fields": {
            "EffectColor": [
              0,
              0,
              0,
              0.9
            ],
            "EffectDistance": [
              1,
              1
            ]
          }
        }
      ]
    },
    {
      "name": "Name",
      "id": "name",
      "rect": true,
      "layer": "UI",
      "transform": {
        "AnchorMin": [
          0.5,
          0
        ],
        "AnchorMax": [
          0.5,
          0
        ],
        "Pivot": [
          0.5,
          0
        ],
        "AnchoredPosition": [
          0,
          28
        ],
        "SizeDelta": [
          260,
          36
        ]
      },
      "components": [
        {
          "type": "Engine.UI.Text",
          "fields": {
            "Value": "",
            "FontSize": 30,
            "Alignment": "Center",
            "RaycastTarget": false
          }
        },
        {
          "type": "Engine.UI.Outline",
          "fields": {
            "EffectColor": [
              0,
              0,
              0,
              0.8
            ],
            "EffectDistance": [
              1.5,
              1.5
            ]
          }
        }
      ]
    }
  ]
}
