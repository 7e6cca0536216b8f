{
  "name": "NetworkView",
  "components": [ { "type": "UIPanel", "fields": { "mDepth": 90 } }, { "type": "KvNetWorkDetectionView" } ],
  "children": [
    { "name": "Status", "position": [0, 80, 0],
      "components": [ { "type": "UILabel", "fields": { "mText": "", "mFontSize": 22, "mOverflow": "ResizeHeight", "mWidth": 720, "mDepth": 2 } } ] },
    {
      "name": "Buttons", "position": [-330, -150, 0],
      "components": [ { "type": "UIGrid", "fields": { "cellWidth": 220, "hideInactive": true } } ],
      "children": [
        { "name": "Continue", "components": [
          { "type": "UILabel", "fields": { "mText": "Continue", "mFontSize": 24, "mOverflow": "ClampContent", "mWidth": 200, "mHeight": 56, "mDepth": 3 } },
          { "type": "UIBoxCollider" }, { "type": "UIButton" } ] },
        { "name": "Settings", "components": [
          { "type": "UILabel", "fields": { "mText": "Settings", "mFontSize": 24, "mOverflow": "ClampContent", "mWidth": 200, "mHeight": 56, "mDepth": 3 } },
          { "type": "UIBoxCollider" }, { "type": "UIButton" } ] },
        { "name": "Retry", "components": [
          { "type": "UILabel", "fields": { "mText": "Retry", "mFontSize": 24, "mOverflow": "ClampContent", "mWidth": 200, "mHeight": 56, "mDepth": 3 } },
          { "type": "UIBoxCollider" }, { "type": "UIButton" } ] },
        { "name": "Skip", "components": [
          { "type": "UILabel", "fields": { "mText": "Skip", "mFontSize": 24, "mOverflow": "ClampContent", "mWidth": 200, "mHeight": 56, "mDepth": 3 } },
          { "type": "UIBoxCollider" }, { "type": "UIButton" } ] }
      ]
    }
  ]
}
