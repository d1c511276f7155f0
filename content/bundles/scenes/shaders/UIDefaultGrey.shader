{
  "name": "UI/Default Grey",
  "kind": "UIGrey"
}
