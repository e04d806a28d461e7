namespace korvane.RNX; public static class HomeBuilder { public static void Build() { } }
