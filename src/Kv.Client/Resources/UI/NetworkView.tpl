{
  "name": "NetworkView",
  "components": [ { "type": "KvNetWorkDetectionView" } ],
  "children": [
    { "name": "Status", "position": [0, 60, 0] },
    {
      "name": "Buttons", "position": [0, -120, 0],
      "children": [ { "name": "Continue" }, { "name": "Settings" }, { "name": "Retry" }, { "name": "Skip" } ]
    }
  ]
}
