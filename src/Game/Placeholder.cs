namespace PatrolCity; internal static class Placeholder { }
