{
  "name": "LoadingView",
  "components": [ { "type": "UIPanel", "fields": { "mDepth": 10 } }, { "type": "KvLoadingView" } ],
  "children": [
    { "name": "Background", "children": [ { "name": "Special", "active": false }, { "name": "Default" } ] },
    { "name": "Progress", "position": [0, -240, 0],
      "components": [ { "type": "UILabel", "fields": { "mText": "", "mFontSize": 26, "mOverflow": "ResizeFreely", "mDepth": 2 } } ] },
    { "name": "Version", "position": [-500, 320, 0],
      "components": [ { "type": "UILabel", "fields": { "mText": "", "mFontSize": 18, "mOverflow": "ResizeFreely", "mDepth": 2 } } ] },
    { "name": "ProgressBar", "position": [0, -290, 0], "active": false,
      "components": [ { "type": "UISlider" } ],
      "children": [ { "name": "Percent",
        "components": [ { "type": "UILabel", "fields": { "mText": "", "mFontSize": 22, "mOverflow": "ResizeFreely", "mDepth": 3 } } ] } ] },
    { "name": "Busy", "position": [560, -290, 0],
      "components": [ { "type": "UILabel", "fields": { "mText": "...", "mFontSize": 26, "mOverflow": "ResizeFreely", "mDepth": 2 } } ] }
  ]
}
