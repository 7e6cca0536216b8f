{
  "name": "LoadingView",
  "components": [ { "type": "KvLoadingView" } ],
  "children": [
    { "name": "Background", "children": [ { "name": "Special", "active": false }, { "name": "Default" } ] },
    { "name": "Progress", "position": [0, -260, 0] },
    { "name": "Version", "position": [-600, 330, 0] },
    { "name": "ProgressBar", "position": [0, -300, 0], "active": false },
    { "name": "Busy", "position": [560, -300, 0] }
  ]
}
