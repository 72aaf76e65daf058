# The payment service (the store stand-in): its signing key and orders live in its own data directory.
#   docker build -f deploy/payments.Dockerfile -t brakmar-payments .
FROM mcr.microsoft.com/dotnet/sdk:10.0 AS build
WORKDIR /src
COPY . .
RUN dotnet publish src/Brakmar.PaymentService/Brakmar.PaymentService.csproj -c Release -o /out --nologo

FROM mcr.microsoft.com/dotnet/aspnet:10.0
WORKDIR /app
COPY --from=build /out .
RUN mkdir -p /data && chown "$APP_UID:$APP_UID" /data
USER $APP_UID
VOLUME /data
EXPOSE 5444
ENTRYPOINT ["dotnet", "Brakmar.PaymentService.dll", "--data-dir", "/data", "--urls", "https://0.0.0.0:5444"]
