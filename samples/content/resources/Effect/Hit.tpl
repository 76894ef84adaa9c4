{
  "name": "Hit",
  "children": [
    {
      "name": "Sparks",
      "components": [
        { "type": "Engine.Rendering.ParticleSystem", "fields": { "Burst": 40, "EmissionRate": 0, "Duration": 0.1, "StartLifetime": 0.4, "StartSpeed": 4, "ConeAngle": 180, "StartSize": 0.2, "EndSize": 0.02, "StartColor": [1, 0.85, 0.2, 1], "EndColor": [1, 0.2, 0, 0], "Gravity": 6 } },
        { "type": "Engine.Rendering.ParticleSystemRenderer" }
      ]
    }
  ]
}
