namespace Orvel28; public static class Placeholder {}
