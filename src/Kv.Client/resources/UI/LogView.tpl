{
  "name": "LogView",
  "components": [ { "type": "UIPanel", "fields": { "mDepth": 200 } }, { "type": "KvLogView" } ],
  "children": [
    { "name": "Error", "position": [0, 40, 0],
      "components": [ { "type": "UILabel", "fields": { "mText": "", "mFontSize": 18, "mOverflow": "ResizeHeight", "mWidth": 1000, "mDepth": 2 } } ] },
    { "name": "CopyButton", "position": [-260, -300, 0],
      "components": [
        { "type": "UILabel", "fields": { "mText": "Copy", "mFontSize": 24, "mOverflow": "ClampContent", "mWidth": 200, "mHeight": 56, "mDepth": 3 } },
        { "type": "UIBoxCollider" }, { "type": "UIButton" } ] },
    { "name": "ClearButton", "position": [0, -300, 0],
      "components": [
        { "type": "UILabel", "fields": { "mText": "Clear", "mFontSize": 24, "mOverflow": "ClampContent", "mWidth": 200, "mHeight": 56, "mDepth": 3 } },
        { "type": "UIBoxCollider" }, { "type": "UIButton" } ] },
    { "name": "CloseButton", "position": [260, -300, 0],
      "components": [
        { "type": "UILabel", "fields": { "mText": "Close", "mFontSize": 24, "mOverflow": "ClampContent", "mWidth": 200, "mHeight": 56, "mDepth": 3 } },
        { "type": "UIBoxCollider" }, { "type": "UIButton" } ] }
  ]
}
