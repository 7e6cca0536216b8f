{
 "name": "CockFightView"
}
