{
  "name": "TipsView",
  "components": [ { "type": "UIPanel", "fields": { "mDepth": 100 } }, { "type": "KvTipsView" } ],
  "children": [
    { "name": "Title", "position": [0, 120, 0],
      "components": [ { "type": "UILabel", "fields": { "mText": "", "mFontSize": 28, "mOverflow": "ResizeFreely", "mDepth": 2 } } ] },
    { "name": "Content", "position": [0, 20, 0],
      "components": [ { "type": "UILabel", "fields": { "mText": "", "mFontSize": 24, "mOverflow": "ResizeHeight", "mWidth": 720, "mDepth": 2 } } ] },
    { "name": "OkButton", "position": [-140, -110, 0],
      "components": [
        { "type": "UILabel", "fields": { "mText": "OK", "mFontSize": 26, "mOverflow": "ClampContent", "mWidth": 220, "mHeight": 60, "mDepth": 3 } },
        { "type": "UIBoxCollider" }, { "type": "UIButton" } ] },
    { "name": "CancelButton", "position": [140, -110, 0],
      "components": [
        { "type": "UILabel", "fields": { "mText": "Cancel", "mFontSize": 26, "mOverflow": "ClampContent", "mWidth": 220, "mHeight": 60, "mDepth": 3 } },
        { "type": "UIBoxCollider" }, { "type": "UIButton" } ] },
    { "name": "CenterAnchor", "position": [0, -110, 0] }
  ]
}
