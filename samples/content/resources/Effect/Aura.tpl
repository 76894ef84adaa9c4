{
  "name": "Aura",
  "children": [
    {
      "name": "Glow",
      "components": [
        { "type": "Engine.Rendering.ParticleSystem", "fields": { "Looping": true, "Duration": 1, "EmissionRate": 40, "StartLifetime": 1.2, "StartSpeed": 0.8, "ConeAngle": 25, "StartSize": 0.25, "EndSize": 0.05, "StartColor": [0.3, 0.7, 1, 0.9], "EndColor": [0.3, 0.3, 1, 0] } },
        { "type": "Engine.Rendering.ParticleSystemRenderer" }
      ]
    }
  ]
}
